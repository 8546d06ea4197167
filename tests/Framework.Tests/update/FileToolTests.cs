using Core;

namespace Framework.Tests.Update;

public class FileToolTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    public void Dispose()
    {
        FileTool.fetchText = null;
        _tmp.Dispose();
    }

    [Fact]
    public void OperationsOnMissingFilesAnswerWithoutThrowing()
    {
        string missing = _tmp["no/such/file.txt"];
        string missingDir = _tmp["no/such/dir"];
        using var log = new LogCapture();
        Assert.False(FileTool.IsExistFile(missing));
        Assert.False(FileTool.IsExistDirectory(missingDir));
        Assert.Null(FileTool.ReadAllText(missing));
        Assert.Null(FileTool.ReadBytesFromFile(missing));
        Assert.Equal(0, FileTool.GetFileSize(missing));
        FileTool.DeleteFile(missing);
        Assert.False(FileTool.DeleteDirectory(missingDir, true));
        Assert.Empty(FileTool.GetAllFilePaths(missingDir, "*", SearchOption.AllDirectories));
        Assert.Empty(FileTool.GetAllFilePaths(new[] { missingDir, missing }, "*", SearchOption.TopDirectoryOnly));
        Assert.NotNull(FileTool.GetFileInfo(missing));
        Assert.False(FileTool.GetFileInfo(missing)!.Exists);
        Assert.True(FileTool.Copy(missing, _tmp["copy/x"], true));
        Assert.False(File.Exists(_tmp["copy/x"]));
        Assert.True(FileTool.CopyFullPath(missing, _tmp["copy2/x"], true));
        Assert.False(File.Exists(_tmp["copy2/x"]));
        Assert.True(FileTool.Move(missing, _tmp["moved"]));
        Assert.Equal("dflt", FileTool.GetFileContent(missing, "dflt"));
        Assert.DoesNotContain(log.Lines, l => l.Kind == Runtime.LogKind.Error);
    }

    [Fact]
    public void ArgumentErrorsAreLoggedAndAnswered()
    {
        using var log = new LogCapture();
        Assert.True(FileTool.WriteAllText(_tmp["t/empty.txt"], ""));
        Assert.Equal(0, new FileInfo(_tmp["t/empty.txt"]).Length);
        Assert.False(FileTool.WriteAllText("", "text"));
        Assert.False(FileTool.WriteAllText(null!, "text"));
        Assert.Equal(3, log.Count("FileTool.WriteAllText(),args Error", Runtime.LogKind.Error));
        Assert.Null(FileTool.ReadAllText(""));
        Assert.Equal(1, log.Count("FileTool.readAllText(),args Error", Runtime.LogKind.Error));
        Assert.False(FileTool.WriteBytesToFile("", new byte[1]));
        Assert.False(FileTool.WriteBytesToFile(_tmp["b"], null!));
        Assert.Equal(2, log.Count("FileTool.writeBytesToFile(),args Error", Runtime.LogKind.Error));
        Assert.Null(FileTool.ReadBytesFromFile(""));
        Assert.Equal(1, log.Count("FileTool.readBytesFromFile(),args Error", Runtime.LogKind.Error));
        Assert.Null(FileTool.GetFileInfo(""));
        Assert.Equal(0, FileTool.GetFileSize(""));
    }

    [Fact]
    public void TextIsWrittenWithoutByteOrderMarkAndAppends()
    {
        Assert.True(FileTool.WriteAllText(_tmp["d/t.txt"], "汉字"));
        Assert.Equal(new byte[] { 0xE6, 0xB1, 0x89 }, File.ReadAllBytes(_tmp["d/t.txt"])[..3]);
        Assert.True(FileTool.WriteAllText(_tmp["d/t.txt"], "x", true));
        Assert.Equal("汉字x", FileTool.ReadAllText(_tmp["d/t.txt"]));
        Assert.True(FileTool.WriteBytesToFile(_tmp["d/e/b.bin"], new byte[] { 1, 2 }));
        Assert.True(FileTool.WriteBytesToFile(_tmp["d/e/b.bin"], new byte[] { 3 }, true));
        Assert.Equal(new byte[] { 1, 2, 3 }, FileTool.ReadBytesFromFile(_tmp["d/e/b.bin"]));
        Assert.Equal(3, FileTool.GetFileSize(_tmp["d/e/b.bin"]));
        Assert.True(FileTool.IsAbsolutePath("file:///x"));
        Assert.False(FileTool.IsAbsolutePath("/x"));
    }

    [Fact]
    public void PatternSearchListsPiecesInOrder()
    {
        foreach (var n in new[] { "a.txt", "b.lua", "c.txt", "s/d.lua" }) FileTool.WriteAllText(_tmp["p/" + n], n);
        var found = FileTool.GetAllFilePaths(_tmp["p"], "*.lua|*.txt", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray();
        Assert.Equal(4, found.Length);
        Assert.All(found.Take(2), f => Assert.EndsWith(".lua", f));
        Assert.All(found.Skip(2), f => Assert.EndsWith(".txt", f));
        Assert.Single(FileTool.GetAllFilePaths(_tmp["p"], "*.lua", SearchOption.TopDirectoryOnly));
        Assert.Equal(4, FileTool.GetAllFilePaths(_tmp["p"], "*.txt|*.txt", SearchOption.TopDirectoryOnly).Length);
        Assert.Single(FileTool.GetAllFilePaths(_tmp["p/a.txt"], "a.t", SearchOption.TopDirectoryOnly));
        Assert.Single(FileTool.GetAllFilePaths(_tmp["p/a.txt"], "*", SearchOption.TopDirectoryOnly));
        Assert.Empty(FileTool.GetAllFilePaths(_tmp["p/a.txt"], "*.lua", SearchOption.TopDirectoryOnly));
    }

    [Fact]
    public void DirectoryOperations()
    {
        var made = FileTool.CreateDirectory(_tmp["c/d/file.txt"]);
        Assert.NotNull(made);
        Assert.True(Directory.Exists(_tmp["c/d"]));
        Assert.Null(FileTool.CreateDirectory(_tmp["c/d/file.txt"]));
        Assert.Null(FileTool.CreateDirectory("nofolder"));

        FileTool.WriteAllText(_tmp["del/x.txt"], "x");
        FileTool.WriteAllText(_tmp["del/sub/y.txt"], "y");
        using (var log = new LogCapture())
        {
            Assert.False(FileTool.DeleteDirectory(_tmp["del"], false));
            Assert.Equal(1, log.Count("FileTool.DeleteDirectory()", Runtime.LogKind.Error));
        }
        Assert.False(File.Exists(_tmp["del/x.txt"])); // files directly in it go first
        Assert.True(FileTool.DeleteDirectory(_tmp["del"], true));
        Assert.False(Directory.Exists(_tmp["del"]));

        Directory.CreateDirectory(_tmp["e/a/b/c"]);
        Directory.CreateDirectory(_tmp["e/keep"]);
        File.WriteAllText(_tmp["e/keep/f"], "f");
        FileTool.DeleteEmptyFolder(_tmp["e"]);
        Assert.False(Directory.Exists(_tmp["e/a"]));
        Assert.True(File.Exists(_tmp["e/keep/f"]));
    }

    [Fact]
    public void CopyAndMove()
    {
        FileTool.WriteAllText(_tmp["s.txt"], "one");
        Assert.True(FileTool.Copy(_tmp["s.txt"], _tmp["x/y/t.txt"], false));
        Assert.Equal("one", File.ReadAllText(_tmp["x/y/t.txt"]));
        using (var log = new LogCapture())
        {
            Assert.False(FileTool.Copy(_tmp["s.txt"], _tmp["x/y/t.txt"], false));
            Assert.Equal(1, log.Count("FileTool.Copy()", Runtime.LogKind.Error));
        }
        Assert.True(FileTool.CopyFullPath(_tmp["s.txt"], _tmp["x/y/../z.txt"], true));
        Assert.Equal("one", File.ReadAllText(_tmp["x/z.txt"]));
        Assert.True(FileTool.Move(_tmp["x/z.txt"], _tmp["moved.txt"]));
        Assert.True(File.Exists(_tmp["moved.txt"]));
        Assert.True(FileTool.Move(_tmp["x"], _tmp["xm"]));
        Assert.True(File.Exists(_tmp["xm/y/t.txt"]));
    }

    [Fact]
    public void ReplaceExtRenamesAtEveryDepth()
    {
        FileTool.WriteAllText(_tmp["r/a.bytes"], "a");
        FileTool.WriteAllText(_tmp["r/s/b.bytes"], "b");
        FileTool.WriteAllText(_tmp["r/s/b.lua"], "old");
        FileTool.ReplaceExt(_tmp["r"], "bytes", "lua");
        Assert.Equal("a", File.ReadAllText(_tmp["r/a.lua"]));
        Assert.Equal("b", File.ReadAllText(_tmp["r/s/b.lua"]));
        Assert.Empty(Directory.GetFiles(_tmp["r"], "*.bytes", SearchOption.AllDirectories));
    }

    [Fact]
    public void MoveFolderToKeepsReplacedFilesAsBak()
    {
        FileTool.WriteAllText(_tmp["src/a.txt"], "new");
        FileTool.WriteAllText(_tmp["src/sub/b.txt"], "b");
        FileTool.WriteAllText(_tmp["dst/a.txt"], "old");
        FileTool.WriteAllText(_tmp["dst/a.txt.bak"], "older");
        FileTool.MoveFolderTo(_tmp["src"], _tmp["dst"]);
        Assert.Equal("new", File.ReadAllText(_tmp["dst/a.txt"]));
        Assert.Equal("old", File.ReadAllText(_tmp["dst/a.txt.bak"]));
        Assert.Equal("b", File.ReadAllText(_tmp["dst/sub/b.txt"]));
        Assert.False(Directory.Exists(_tmp["src"]));
    }

    [Fact]
    public void CopyFolderToCoversOnlyItsOwnLevel()
    {
        FileTool.WriteAllText(_tmp["src/a.txt"], "new");
        FileTool.WriteAllText(_tmp["src/sub/b.txt"], "b");
        FileTool.CopyFolderTo(_tmp["src"], _tmp["dst"], false);
        Assert.Equal("b", File.ReadAllText(_tmp["dst/sub/b.txt"]));
        File.WriteAllText(_tmp["src/a.txt"], "newer");
        Assert.ThrowsAny<IOException>(() => FileTool.CopyFolderTo(_tmp["src"], _tmp["dst"], false));
        Assert.ThrowsAny<IOException>(() => FileTool.CopyFolderTo(_tmp["src"], _tmp["dst"], true)); // sub-folder has b.txt
        Assert.Equal("newer", File.ReadAllText(_tmp["dst/a.txt"]));
        Assert.ThrowsAny<IOException>(() => FileTool.MoveFolderTo(_tmp["none"], _tmp["dst"]));
    }

    [Fact]
    public void GetFileContentReadsThroughTheFetchAndLogsTheOutcome()
    {
        FileTool.WriteAllText(_tmp["c.txt"], "content");
        Assert.Equal("content", FileTool.GetFileContent("file://" + _tmp["c.txt"], "d"));
        Assert.Equal("content", FileTool.GetFileContent(_tmp["c.txt"], "d"));
        var level = Logger.level;
        Logger.level = Logger.LogLevel.DEBUG;
        try
        {
            using var log = new LogCapture();
            FileTool.fetchText = p => (null, "404");
            Assert.Equal("d", FileTool.GetFileContent("http://127.0.0.1:1/x", "d"));
            Assert.True(log.Any("FileTool:GetFileContent() www.error:404"));
            Assert.True(log.Any("FileTool:GetFileContent() IsExistFile No str_path:http://127.0.0.1:1/x str_file_content:d"));
            FileTool.fetchText = p => ("t", null);
            Assert.Equal("t", FileTool.GetFileContent("x", "d"));
            Assert.True(log.Any("FileTool:GetFileContent() IsExistFile  str_path:x str_file_content:t"));
        }
        finally { Logger.level = level; }
    }
}
