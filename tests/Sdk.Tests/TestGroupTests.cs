/*
 * Checks that TestGroups.FromAdvertiserId turns the end of an advertiser id into group 1, 2 or 3
 * and reports an unusable id through the callback.
 */
using Tolvan;

namespace TapeToss.Sdk.Tests;

public sealed class TestGroupTests
{
    /// <summary>
    /// The unwarned ids fit reading the last three characters as hex, modulo 3, plus 1: 00e is 14,
    /// 14 % 3 is 2, so group 3. Null and empty ids give group 1 silently.
    /// </summary>
    [Theory]
    [InlineData("", 1, false)]
    [InlineData(null, 1, false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e4ef000", 1, false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e4ef00d", 2, false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e4ef00e", 3, false)]
    [InlineData("38400000-8CF0-11BD-B23E-10B96E4EF00E", 3, false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e4effff", 1, false)]
    [InlineData("ab 1f", 2, false)]
    [InlineData("00000000-0000-0000-0000-000000000000", 1, false)]
    [InlineData("0f", 1, true)]
    [InlineData("x", 1, true)]
    [InlineData("abcxyz", 1, true)]
    [InlineData("abc0x1", 1, true)]
    [InlineData("ab-", 1, true)]
    [InlineData("a   ", 1, true)]
    [InlineData("a b", 1, true)]
    public void Group_from_the_last_three_characters(string? id, int group, bool warned)
    {
        var warnings = new List<string>();
        Assert.Equal(group, TestGroups.FromAdvertiserId(id, warnings.Add));
        Assert.Equal(warned ? 1 : 0, warnings.Count);
    }
}
