/*
 * Checks that StringBuilderOperator.AppendInt appends a zero-padded number to a builder and leaves
 * the text already there untouched.
 */
using System.Text;
using KelpEngine.Base;

namespace KelpEngine.Tests.Core.Log;

public class StringBuilderOperatorTests
{
    /// <summary>
    /// The count is a minimum of digits and excludes the minus sign: -5 with 2 gives "-05", while
    /// 123 with 2 stays "123".
    /// </summary>
    [Theory]
    [InlineData("", -5, 2, "-05")]
    [InlineData("", 123, 2, "123")]
    [InlineData("", 0, 0, "0")]
    [InlineData("", 0, 2, "00")]
    [InlineData("", 9, 2, "09")]
    [InlineData("", 59, 2, "59")]
    [InlineData("", 7, 5, "00007")]
    [InlineData("", -7, -1, "-7")]
    [InlineData("", int.MaxValue, 1, "2147483647")]
    [InlineData("", int.MinValue, 1, "-2147483648")]
    [InlineData("", int.MinValue, 12, "-002147483648")]
    [InlineData("[12:", 34, 2, "[12:34")]
    [InlineData("ab", 1200, 6, "ab001200")]
    public void AppendInt_AppendsAtLeastTheGivenDigitsAfterWhatIsThere(string existing, int number, int digitCount, string expected)
    {
        var buffer = new StringBuilder(existing);
        StringBuilderOperator.AppendInt(buffer, number, digitCount);
        Assert.Equal(expected, buffer.ToString());
    }
}
