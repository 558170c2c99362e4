/*
 * Checks how ZNLResFileList turns its text form into a version, a build target and a list of
 * files, and how two lists or two versions compare. The tests hand a small text to CreateFromText:
 * a first line opened by "@" with the version fields, then lines of name, digest and length split
 * by "|". Bad input has three outcomes that are kept apart here: unreadable numbers on the version
 * line throw, a first line that is no version is logged and leaves none, and a bad file line is
 * dropped while its neighbours stay. Where log lines matter, LogCapture has to be started before
 * the parse.
 */
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Shell;

public class ZNLResFileListTests
{
    /// <summary>
    /// Two valid digests of 32 hex digits. They differ so that a test can tell which of two entries
    /// it got, and can make a file count as changed.
    /// </summary>
    private const string D1 = "0123456789abcdef0123456789abcdef";
    private const string D2 = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void VersionLineFillsMissingPartsAndTakesTheRunningTarget()
    {
        // "1.2" is filled up to 1.2.0 with no fourth part, the fingerprint falls back to -1, and
        // the target comes from the running build, which is why CheckBuildTarget agrees.
        var list = ZNLResFileList.CreateFromText("@1.2")!;
        Assert.Equal(new Version(1, 2, 0), list.Version);
        Assert.Equal(-1, list.ResBuildTimeFingerprint);
        Assert.Equal(BuildTargetType.Android, list.BuildTarget);
        Assert.Equal(0, list.Count);
        Assert.True(list.CheckBuildTarget());

        // The field after the first bar becomes the fourth version part, so 1.2 and 35 give
        // 1.2.0.35. The trailing "\r\n" must not spoil the last number, 1, which reads as iOS.
        var full = ZNLResFileList.CreateFromText("@1.2|35|42|1\r\n")!;
        Assert.Equal(new Version(1, 2, 0, 35), full.Version);
        Assert.Equal(42, full.ResBuildTimeFingerprint);
        Assert.Equal(BuildTargetType.iOS, full.BuildTarget);
        Assert.False(full.CheckBuildTarget());
        Assert.Equal("1.2.0.35.42(iOS)", full.ToString());
    }

    /// <summary>
    /// The rows cover an empty field, text in place of a number, five version parts, and numbers
    /// too large or too small for their type. The file line added after them is valid, so the
    /// exception has to come from the version line.
    /// </summary>
    [Theory]
    [InlineData("@1.2||42")]
    [InlineData("@1.2|3|x")]
    [InlineData("@1.a")]
    [InlineData("@1.2.3.4.5")]
    [InlineData("@1.2|3|99999999999999999999")]
    [InlineData("@1.2|3|-99999999999999999999")]
    [InlineData("@1.2|3|42|99999999999")]
    [InlineData("@1.99999999999")]
    [InlineData("@1.2|99999999999")]
    public void UnreadableVersionNumbersMakeTheTextUnreadable(string line) =>
        Assert.Throws<FormatException>(() => ZNLResFileList.CreateFromText(line + "\na|" + D1 + "|1"));

    [Fact]
    public void BrokenVersionLineIsLoggedAndLeavesNoVersion()
    {
        using var log = LogCapture.Start();
        // Parsing goes on after the broken first line, so the file on the second line is still
        // listed.
        var list = ZNLResFileList.CreateFromText("no version\na|" + D1 + "|3")!;
        Assert.Null(list.Version);
        Assert.Equal(BuildTargetType.Unknown, list.BuildTarget);
        Assert.False(list.CheckBuildTarget());
        Assert.Contains("[ZNLResFileList] Broken version information no version", log.Errors);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void FileLinesAreTrimmedSkippedOrKeptWithZeroLength()
    {
        using var log = LogCapture.Start();
        // Spaces around the fields are cut but the one inside the name stays, and the digest is
        // lowered. Two fields are too few, a .manifest name is passed over without a log line, and
        // an unreadable length keeps the file with length 0.
        var list = ZNLResFileList.CreateFromText(string.Join("\n",
            "@1.0.0|1",
            "  my file.bin  |  " + D1.ToUpperInvariant() + " | 12 ",
            "short|" + D1,
            "x.manifest|" + D1 + "|1",
            "bad length|" + D2 + "|lots",
            "", "dup|" + D1 + "|1", "dup|" + D2 + "|2"))!;
        // Both "dup" lines stay, in the order of the text; the lookup by name below returns the
        // first of them, hence D1.
        Assert.Equal(["my file.bin", "bad length", "dup", "dup"], Enumerable.Range(0, list.Count).Select(i => list[i]!.name));
        Assert.Equal(D1, list[0]!.md5);
        Assert.Equal(12UL, list[0]!.length);
        Assert.Equal(0UL, list[1]!.length);
        Assert.Equal(D1, list.GetFileInfoByName("dup")!.md5);
        // An index one past the end answers null instead of throwing.
        Assert.Null(list[list.Count]);
        Assert.Contains("[ZNLResFileList] Wrong resFileInfoLine : short|" + D1, log.Errors);
        Assert.Contains(log.Errors, l => l.StartsWith("[ZNLResFileList] Wrong file length on resFileInfoLine: bad length", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("x.manifest"));
    }

    /// <summary>
    /// Covers an empty name, a rooted path, climbing out directly or from inside a folder, a
    /// backslash, a drive prefix, and empty or "." path parts.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.bin")]
    [InlineData("a/../../outside.bin")]
    [InlineData("a\\b.bin")]
    [InlineData("c:evil.bin")]
    [InlineData("a//b.bin")]
    [InlineData("./a.bin")]
    public void NamesThatCouldLeaveTheResourceRootAreRefused(string name)
    {
        using var log = LogCapture.Start();
        // A good line follows the refused one, to show that a refusal costs just its own line.
        var list = ZNLResFileList.CreateFromText("@1.0.0\n" + name + "|" + D1 + "|1\nok.bin|" + D1 + "|1")!;
        Assert.Equal(1, list.Count);
        Assert.Equal("ok.bin", list[0]!.name);
        Assert.Contains(log.Errors, l => l.Contains("Refused file name"));
    }

    /// <summary>
    /// In order: empty, 16 digits, 32 characters ending in "g", and 33 digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void DigestsMustBeThirtyTwoHexDigits(string md5)
    {
        var list = ZNLResFileList.CreateFromText("@1.0.0\na.bin|" + md5 + "|1")!;
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void NewFilesComeFromTheNewerListComparedByNameAndDigestIgnoringCase()
    {
        // The fourth version part, 1 against 2, decides which list is newer. "same" differs in the
        // case of its digest and in length, 1 against 9, and neither makes it a new file.
        var older = ZNLResFileList.CreateFromText($"@1.0.0|1\nsame|{D1}|1\nchanged|{D1}|1\ngone|{D1}|1")!;
        var newer = ZNLResFileList.CreateFromText($"@1.0.0|2\nsame|{D1.ToUpperInvariant()}|9\nchanged|{D2}|1\nadded|{D2}|1")!;
        Assert.Equal(["changed", "added"], newer.GetNewFileInfos(older, false)!.Select(i => i.name));
        // Asked from the older side the answer is the same, since the newer list supplies the
        // files. "gone" is missing because just the older list has it.
        Assert.Equal(["changed", "added"], older.GetNewFileInfos(newer, false)!.Select(i => i.name));
        // preferThis lists this list's differences even when the other is newer.
        Assert.Equal(["changed", "gone"], older.GetNewFileInfos(newer, true)!.Select(i => i.name));
        // With nothing to compare against, the whole list of three is new. Equal versions answer
        // null, even though the files differ and preferThis is set.
        Assert.Equal(3, newer.GetNewFileInfos(null, false)!.Length);
        var equal = ZNLResFileList.CreateFromText($"@1.0.0|2\nother|{D1}|1")!;
        Assert.Null(newer.GetNewFileInfos(equal, true));
    }

    /// <summary>
    /// Version.Parse leaves a missing fourth part at -1, so 1.2.3 sorts below 1.2.3.0. Parts
    /// compare as numbers, so 1.10 is above 1.9.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3.0", -1)]
    [InlineData("1.2.3.4", "1.2.3.4", 0)]
    [InlineData("1.10.0", "1.9.9.9", 1)]
    public void VersionsCompareMissingPartsLowest(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(ZNLResFileList.CompareVersions(Version.Parse(a), Version.Parse(b))));

    [Fact]
    public void NoVersionIsLowest()
    {
        Assert.Equal(0, ZNLResFileList.CompareVersions(null, null));
        Assert.True(ZNLResFileList.CompareVersions(null, new Version(0, 0)) < 0);
    }
}
