using System.Collections;

using KelpEngine.Base;
using KelpEngine.IFS;

namespace KelpEngine.Lua;

/// <summary>
/// Reads the script archives (update archives of ".lua" entries) and serves Lua's <c>require</c>
/// from them: the engine archive while it loads, then the current archive, which the Lua code may
/// replace with <see cref="LoadLuaZip"/>. Module names map to entries by "." → "/" plus ".lua".
/// </summary>
public sealed partial class LuaLoader
{
    public const int LoadStateReady = 0;
    public const int LoadStateLoading = 1;
    public const int LoadStateSuccess = 2;
    public const int LoadStateFail = 3;

    public const string EngineArchiveName = "KelpEngine.bytes";
    public const string LobbyArchiveName = "Lobby_Lua.bytes";

    private const string EngineModule = "KelpEngine";
    private const string EngineListGlobal = "KelpEngineLoad";
    private const int EngineRequiresPerFrame = 20;
    private const string LobbyModule = "Boot";
    private const string LobbyListGlobal = "CollectScripts";
    private const int LobbyRequiresPerFrame = 10;

    private IFSFile? _curLuaZip;
    private IFSFile? _engineZip;

    // What the two archives hold on their resources until they are given back.
    private object? _engineHolder;
    private object? _lobbyHolder;
    private bool _engineFailed;

    // Where the archives come from, handed in by the loader's owner.
    private readonly ILuaArchiveSource _archives;

    internal LuaLoader(ILuaArchiveSource archives) => _archives = archives;

    /// <summary>
    /// Loads the engine scripts and then the lobby scripts into <paramref name="machine"/>, one
    /// step per frame, and reports the status: 1 at the start, then 2 or 3.
    /// </summary>
    public IEnumerator LoadMainLua(LuaMachine machine, Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentNullException.ThrowIfNull(callback);
        Attach(machine);
        callback(LoadStateLoading);
        yield return LoadKelpEngine(machine);
        if (_engineFailed)
        {
            callback(LoadStateFail);
            yield break;
        }

        // The finally gives the archive and its resource back however the routine ends: at its
        // end, stopped, or by an error thrown from the callback.
        try
        {
            byte[]? bytes = _archives.Fetch(LobbyArchiveName, out _lobbyHolder);
            if (bytes == null)
            {
                KelpLog.LogE("Get Lobby_Lua.bytes Res File Failed");
                callback(LoadStateFail);
                yield break;
            }

            _curLuaZip = new IFSFile();
            if (!_curLuaZip.InitWithData(bytes))
            {
                KelpLog.LogE("Get Lobby_Lua bytes Data Init Failed");
                callback(LoadStateFail);
                yield break;
            }

            KelpLog.LogD("<color=yellow>Init Lobby_Lua Done!</color>");
            AddSearcher(machine, engine: false);
            if (!Require(machine, LobbyModule) || !RequireListed(machine, LobbyListGlobal, "Collect lua scripts failed.", out List<string>? names))
            {
                callback(LoadStateFail);
                yield break;
            }

            for (int i = 0; names != null && i < names.Count; i++)
            {
                if (!Require(machine, names[i]))
                {
                    callback(LoadStateFail);
                    yield break;
                }

                if ((i + 1) % LobbyRequiresPerFrame == 0)
                {
                    yield return null;
                }
            }

            // The lobby archive is still open here: what the callback starts may require lobby modules.
            callback(LoadStateSuccess);
            yield return null;

            KelpLog.LogD("Load Lobby_lua All Done!");
        }
        finally
        {
            UnInit();
            ReleaseLobby();
        }

        yield return null;
    }

    /// <summary>Loads the engine archive on <paramref name="machine"/>, one step per frame.</summary>
    public IEnumerator LoadKelpEngine(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        Attach(machine);
        _engineFailed = false;
        try
        {
            byte[]? bytes = _archives.Fetch(EngineArchiveName, out _engineHolder);
            if (bytes == null)
            {
                // Only a line: the lobby scripts are loaded all the same.
                KelpLog.LogE("Load KelpEngine Lua Failed");
                yield return null;
                yield break;
            }

            yield return null;

            _engineZip = new IFSFile();
            _engineZip.InitWithData(bytes);
            yield return null;

            AddSearcher(machine, engine: true);
            yield return null;

            _engineFailed = !Require(machine, EngineModule);
            if (_engineFailed)
            {
                yield break;
            }

            yield return null;

            _engineFailed = !RequireListed(machine, EngineListGlobal, "KelpEngine Collect lua scripts failed.", out List<string>? names, absentLine: "Lua KelpEngineLoad Call Failed");
            for (int i = 0; !_engineFailed && names != null && i < names.Count; i++)
            {
                _engineFailed = !Require(machine, names[i]);
                if (!_engineFailed && (i + 1) % EngineRequiresPerFrame == 0)
                {
                    yield return null;
                }
            }

            if (_engineFailed)
            {
                yield break;
            }

            yield return null;

            _engineZip.Close();
            _engineZip = null;
            yield return null;
        }
        finally
        {
            // Also what a failed or stopped load gives back; the lobby is not loaded after a failure.
            _engineZip?.Close();
            _engineZip = null;
            RemoveSearcher(machine, engine: true);
            ReleaseEngine();
        }

        yield return null;

        yield return null;
    }

    /// <summary>
    /// Module loader over the engine archive: rewrites <paramref name="filepath"/> to its "/" form
    /// and gives the entry's bytes, or null when there is no engine archive or no such entry.
    /// </summary>
    public byte[]? KelpEngineLuaLoader(ref string filepath)
    {
        filepath = filepath.Replace('.', '/');
        if (_engineZip == null)
        {
            return null;
        }

        byte[]? data = _engineZip.GetEntryData(filepath + ".lua");
        if (data == null)
        {
            KelpLog.LogE("KelpEngineLuaLoader Load Lua From LuaZip Failed:" + filepath + ".lua");
        }

        return data;
    }

    /// <summary>Module loader over the current archive, like <see cref="KelpEngineLuaLoader"/>.</summary>
    public byte[]? CustomLuaLoader(ref string filepath)
    {
        if (_curLuaZip == null)
        {
            KelpLog.LogE("CustomLuaLoader No Init LuaZip filePath: " + filepath);
            return null;
        }

        filepath = filepath.Replace('.', '/');
        byte[]? data = _curLuaZip.GetEntryData(filepath + ".lua");
        if (data == null)
        {
            KelpLog.LogE("LuaLoader Load Lua From LuaZip Failed:" + filepath + ".lua");
        }

        return data;
    }

    /// <summary>Opens the archive resource <paramref name="luaZipFileName"/> as the current archive.</summary>
    public bool LoadLuaZip(string luaZipFileName)
    {
        if (string.IsNullOrEmpty(luaZipFileName))
        {
            KelpLog.LogE("LoadLuaZip Error Arg!");
            return false;
        }

        byte[]? bytes = _archives.Fetch(luaZipFileName, out object? holder);
        if (bytes == null)
        {
            KelpLog.LogE("LoadLuaZip Error Res!");
            if (holder != null)
            {
                _archives.Release(holder);
            }

            return false;
        }

        UnInit();

        // The archive reads the bytes in place, and the resource's release leaves them to it.
        _curLuaZip = new IFSFile();
        bool opened = _curLuaZip.InitWithData(bytes);
        if (opened)
        {
            KelpLog.LogD("<color=yellow>" + luaZipFileName + " LuaZip Init Successed!</color>");
        }
        else
        {
            KelpLog.LogE("LuaZip Init Failed");
        }

        _archives.Release(holder!);
        return opened;
    }

    public void UnLoadLuaZip() => UnInit();

    /// <summary>Closes and drops the current archive.</summary>
    public void UnInit()
    {
        _curLuaZip?.Close();
        _curLuaZip = null;
    }

    /// <summary>
    /// Reads a module list and reports a missing or empty one with its line. False only for a Lua
    /// error, which is reported here.
    /// </summary>
    private static bool RequireListed(LuaMachine machine, string global, string emptyLine, out List<string>? names, string? absentLine = null)
    {
        LuaException? error = machine.CallList(global, out bool exists, out names);
        if (error != null)
        {
            LuaMachine.Report(error);
            return false;
        }

        if (!exists)
        {
            if (absentLine != null)
            {
                KelpLog.LogE(absentLine);
            }
        }
        else if (names == null || names.Count == 0)
        {
            KelpLog.LogE(emptyLine);
            names = null;
        }

        return true;
    }

    private static bool Require(LuaMachine machine, string module)
    {
        LuaException? error = machine.Require(module);
        if (error == null)
        {
            return true;
        }

        LuaMachine.Report(error);
        return false;
    }

    private void ReleaseEngine()
    {
        if (_engineHolder != null)
        {
            _archives.Release(_engineHolder);
            _engineHolder = null;
        }
    }

    private void ReleaseLobby()
    {
        if (_lobbyHolder != null)
        {
            _archives.Release(_lobbyHolder);
            _lobbyHolder = null;
        }
    }
}
