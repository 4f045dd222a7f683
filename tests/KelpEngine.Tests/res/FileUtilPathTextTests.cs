/*
 * Pins the text results of the path helpers in FileUtil and the verdicts of SafePath on relative
 * names. Both tests are tables with one case per row, and no row needs a file or folder to exist.
 * In the first, a row names its operation and a switch turns that name into one FileUtil call. The
 * second puts each name through both SafePath methods and requires the same verdict from them.
 */
using KelpEngine.Res;

namespace KelpEngine.Tests.Res;

/// <summary>
/// The extension rows take the last dot of the whole text, folders included: "a.b/c" has the
/// extension ".b/c" and erases to "a". A dot in first place does not count, so ".hidden" stays
/// whole. CombinePath drops at most one slash from each side of the joint, which is why "a/" with
/// "//b" gives "a//b".
/// </summary>
public class FileUtilPathTextTests
{
    // Array arguments are written with "|" between elements; "<none>" is an array of no element.
    [Theory]
    [InlineData("CombinePath", "a", "b", "a/b")]
    [InlineData("CombinePath", "a/", "/b", "a/b")]
    [InlineData("CombinePath", "a/", "//b", "a//b")]
    [InlineData("CombinePath", "", "b", "b")]
    [InlineData("CombinePath", "", "/b", "b")]
    [InlineData("CombinePath", "a", "", "a/")]
    [InlineData("CombinePath", "/", "b", "/b")]
    [InlineData("CombinePath", "a/b.c", "d", "a/b.c/d")]
    [InlineData("CombinePaths", "a|b|c", null, "a/b/c")]
    [InlineData("CombinePaths", "a/|/b/|c", null, "a/b/c")]
    [InlineData("CombinePaths", "a", null, "a/")]
    [InlineData("CombinePaths", "a/", null, "a/")]
    [InlineData("CombinePaths", "<none>", null, "")]
    [InlineData("GetFullName", "a/b/c.txt", null, "c.txt")]
    [InlineData("GetFullName", "c.txt", null, "c.txt")]
    [InlineData("GetFullName", "/c.txt", null, "/c.txt")]
    [InlineData("GetFullName", "a/", null, "")]
    [InlineData("GetFullName", null, null, null)]
    [InlineData("EraseFirstDirectory", "a/b/c", null, "b/c")]
    [InlineData("EraseFirstDirectory", "abc", null, "abc")]
    [InlineData("EraseFirstDirectory", "/a/b", null, "/a/b")]
    [InlineData("EraseFirstDirectory", null, null, null)]
    [InlineData("EraseExtension", "a/b.c.txt", null, "a/b.c")]
    [InlineData("EraseExtension", "a.b/c", null, "a")]
    [InlineData("EraseExtension", ".hidden", null, ".hidden")]
    [InlineData("EraseExtension", "name.", null, "name")]
    [InlineData("EraseExtension", "plain", null, "plain")]
    [InlineData("EraseExtension", null, null, null)]
    [InlineData("GetExtension", "a/b.txt", null, ".txt")]
    [InlineData("GetExtension", "a.b/c", null, ".b/c")]
    [InlineData("GetExtension", ".txt", null, "")]
    [InlineData("GetExtension", "name.", null, "")]
    [InlineData("GetExtension", "plain", null, "")]
    [InlineData("GetExtension", "", null, null)]
    [InlineData("GetExtension", null, null, null)]
    [InlineData("GetExtensionWithoutPoint", "a.tar.gz", null, "gz")]
    [InlineData("GetExtensionWithoutPoint", ".txt", null, "")]
    [InlineData("GetExtensionWithoutPoint", "name.", null, "")]
    [InlineData("GetExtensionWithoutPoint", null, null, null)]
    [InlineData("GetFullDirectory", "/a/b/c.txt", null, "/a/b")]
    [InlineData("GetRelativePath", "/r/a/b.txt", "/r", "a/b.txt")]
    [InlineData("GetRelativePath", "C:\\r\\a\\b.txt", "C:\\r", "a/b.txt")]
    [InlineData("GetRelativePath", "/r\\a/b.txt", "/r", "a/b.txt")]
    [InlineData("GetRelativePath", "/x/r/a", "r", "a")]
    [InlineData("GetRelativePath", "/r/", "/r", "")]
    [InlineData("GetRelativePath", "/r", "/r", null)]
    [InlineData("GetRelativePath", "/r/a", "/x", null)]
    [InlineData("GetRelativePath", "ab/c", "/c", null)]
    [InlineData("GetRelativePath", "", "/r", null)]
    [InlineData("GetRelativePath", "/r/a", "", null)]
    [InlineData("GetRelativePath", null, "/r", null)]
    public void PathHelpers(string operation, string? first, string? second, string? expected)
    {
        // Only CombinePath and GetRelativePath read the second argument. A name without an arm
        // throws, so a misspelt row fails instead of passing untested.
        string? result = operation switch
        {
            "CombinePath" => FileUtil.CombinePath(first!, second!),
            "CombinePaths" => FileUtil.CombinePaths(first == "<none>" ? [] : first!.Split('|')),
            "GetFullName" => FileUtil.GetFullName(first),
            "EraseFirstDirectory" => FileUtil.EraseFirstDirectory(first),
            "EraseExtension" => FileUtil.EraseExtension(first),
            "GetExtension" => FileUtil.GetExtension(first),
            "GetExtensionWithoutPoint" => FileUtil.GetExtensionWithoutPoint(first),
            "GetFullDirectory" => FileUtil.GetFullDirectory(first!),
            "GetRelativePath" => FileUtil.GetRelativePath(first, second),
            _ => throw new ArgumentException(operation),
        };

        // Null and empty text differ here: GetExtension must give "" for "plain" but null for "".
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// A parent step counts only as a whole segment, with either slash as separator: "a..b/c" and
    /// "a/b.." are accepted, "a/.." and "a\..\b" are refused. A drive prefix is refused even
    /// without a slash after it, as in "c:x".
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("a", true)]
    [InlineData("./a", true)]
    [InlineData("a..b/c", true)]
    [InlineData("..a/b", true)]
    [InlineData("a/b..", true)]
    [InlineData("中文/名字.lua", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\share\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    [InlineData("..", false)]
    [InlineData("../a", false)]
    [InlineData("a/../b", false)]
    [InlineData("a/..", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("a\0b", false)]
    public void SafeNamesAreRelativeWithoutParentSteps(string? name, bool safe)
    {
        Assert.Equal(safe, SafePath.IsSafeRelativeName(name));
        Assert.Equal(safe, SafePath.TryCombine("/base", name, out string joined));
        // An accepted name is appended unchanged, so "./a" must give "/base/./a" with nothing
        // normalised. After a refusal the out value must be empty, neither null nor a partly
        // joined path.
        Assert.Equal(safe ? "/base/" + name : string.Empty, joined);
    }
}
