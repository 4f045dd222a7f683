namespace KelpEngine.Res;

/// <summary>The file operation named to <see cref="FileUtil.OnOperateFileFail"/> after its last attempt failed.</summary>
public enum EFileOperation
{
    ReadFile = 0,
    WriteFile = 1,
    DeleteFile = 2,
    CreateDirectory = 3,
    DeleteDirectory = 4,
}
