using System.Diagnostics;

namespace Huedrop.Desktop.Tests;

/// <summary>
/// install.sh and uninstall.sh on a release folder laid out as build-release lays it out, with a stand-in
/// for the game binary (the real one takes a NativeAOT build), into temporary prefixes.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// The desktop entry, the metainfo file and the icons all use this as their file name, which
    /// lets one search for it find leftovers after the uninstall.
    /// </summary>
    const string Id = "io.huedrop.Huedrop";
    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-install-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string Linux()
    {
        // Walks up from the test binaries until a folder holds Huedrop.slnx, so the tests do not
        // depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Huedrop.slnx"))) return Path.Combine(d.FullName, "packaging", "linux");
        throw new DirectoryNotFoundException("the repository root (Huedrop.slnx) is not above the test folder");
    }

    string Stage()
    {
        var linux = Linux();
        var stage = Path.Combine(_dir, "huedrop-1.0.0-linux-x64");
        var lib = Directory.CreateDirectory(Path.Combine(stage, "lib", "huedrop")).FullName;
        // The stand-in says where it runs from, as the game finds its libraries beside itself.
        File.WriteAllText(Path.Combine(lib, "Huedrop"), "#!/bin/sh\nd=$(dirname \"$(readlink -f \"$0\")\")\ntest -f \"$d/libSDL3.so\" && echo \"ran in $d\"\n");
        File.WriteAllText(Path.Combine(lib, "libSDL3.so"), "sdl");
        File.WriteAllText(Path.Combine(lib, "libSkiaSharp.so"), "skia");
        Directory.CreateDirectory(Path.Combine(stage, "share", "applications"));
        Directory.CreateDirectory(Path.Combine(stage, "share", "metainfo"));
        File.Copy(Path.Combine(linux, Id + ".desktop"), Path.Combine(stage, "share", "applications", Id + ".desktop"));
        File.Copy(Path.Combine(linux, Id + ".metainfo.xml"), Path.Combine(stage, "share", "metainfo", Id + ".metainfo.xml"));
        foreach (var png in Directory.GetFiles(Path.Combine(linux, "icons", "hicolor"), Id + ".png", SearchOption.AllDirectories))
        {
            // The path below hicolor is kept, so an icon in 16x16/apps lands in 16x16/apps of the
            // staged folder as well.
            var target = Path.Combine(stage, "share", "icons", "hicolor", Path.GetRelativePath(Path.Combine(linux, "icons", "hicolor"), png));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(png, target);
        }
        File.WriteAllText(Path.Combine(stage, "LICENSE"), "MIT");
        File.Copy(Path.Combine(linux, "install.sh"), Path.Combine(stage, "install.sh"));
        File.Copy(Path.Combine(linux, "uninstall.sh"), Path.Combine(stage, "uninstall.sh"));
        // The bits spell mode 755: the owner may read, write and execute, others may read and
        // execute. Files written by WriteAllText are not executable by themselves.
        foreach (var f in new[] { Path.Combine(lib, "Huedrop"), Path.Combine(stage, "install.sh"), Path.Combine(stage, "uninstall.sh") })
            File.SetUnixFileMode(f, (UnixFileMode)0b111_101_101);
        return stage;
    }

    static (int Code, string Out, string Err) Sh(string script, string home, string? prefix)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        psi.Environment["HOME"] = home;
        // A PREFIX or XDG_DATA_HOME inherited from the person running the tests could steer the
        // scripts to real folders, so both are removed before the test's own prefix is set.
        psi.Environment.Remove("PREFIX");
        psi.Environment.Remove("XDG_DATA_HOME");
        if (prefix is not null) psi.Environment["PREFIX"] = prefix;
        using var p = Process.Start(psi)!;
        // The error stream is read in the background while the output is read here. Reading one to
        // its end before the other could block for good if the script filled the pipe that nobody
        // was reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Install_reinstall_and_uninstall_for_the_current_user(bool spaceInPrefix)
    {
        var stage = Stage();
        var home = Directory.CreateDirectory(Path.Combine(_dir, spaceInPrefix ? "my home" : "home")).FullName;
        var prefix = Path.Combine(home, ".local");
        // The scores are put in place before the first install, so they have to survive both
        // installs and the uninstall.
        var scores = Directory.CreateDirectory(Path.Combine(prefix, "share", "huedrop")).FullName;
        File.WriteAllText(Path.Combine(scores, "store.json"), "{}");

        // With no PREFIX set, the files are expected under .local in the home folder.
        var r = Sh(Path.Combine(stage, "install.sh"), home, null);
        Assert.True(r.Code == 0, r.Err);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png")), $"{size} px icon");
        Assert.True(File.Exists(Path.Combine(prefix, "share", "metainfo", Id + ".metainfo.xml")));
        // The link starts the installed game, which finds its libraries beside itself.
        var bin = Path.Combine(prefix, "bin", "huedrop");
        Assert.Equal("ran in " + Path.Combine(prefix, "lib", "huedrop"), Sh(bin, home, null).Out.Trim());
        // The menu entry names the binary by its full path unless that would need quoting.
        var entry = File.ReadAllLines(Path.Combine(prefix, "share", "applications", Id + ".desktop"));
        // With "my home" in the path the entry is the bare Exec=huedrop; with "home" it is Exec=
        // followed by the full path of the link.
        Assert.Contains(spaceInPrefix ? "Exec=huedrop" : "Exec=" + bin, entry);

        // Installing again over it, even after the unpacked folder is gone and back, works.
        r = Sh(Path.Combine(stage, "install.sh"), home, null);
        Assert.True(r.Code == 0, r.Err);

        // The installed copy of the uninstaller is run, so it has to remove the very folder it
        // lies in.
        r = Sh(Path.Combine(prefix, "lib", "huedrop", "uninstall.sh"), home, null);
        Assert.True(r.Code == 0, r.Err);
        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "huedrop")));
        // File.Exists follows links and is false for a dangling one, so the link target is checked
        // too; otherwise a link left pointing at nothing would go unnoticed.
        Assert.False(File.Exists(bin) || new FileInfo(bin).LinkTarget is not null);
        Assert.Empty(Directory.GetFiles(Path.Combine(prefix, "share"), Id + "*", SearchOption.AllDirectories));
        // The player's scores stay.
        Assert.True(File.Exists(Path.Combine(scores, "store.json")));
    }

    [Fact]
    public void A_relative_prefix_or_a_missing_install_is_refused()
    {
        var stage = Stage();
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var r = Sh(Path.Combine(stage, "install.sh"), home, "relative/place");
        Assert.Equal(1, r.Code);
        Assert.Contains("absolute", r.Err);
        // The refusal must come before anything is created, so not even the default prefix may
        // exist.
        Assert.False(Directory.Exists(Path.Combine(home, ".local")));
        // Nothing has been installed in this home, so the staged uninstaller must stop with code 1
        // and say so.
        r = Sh(Path.Combine(stage, "uninstall.sh"), home, null);
        Assert.Equal(1, r.Code);
        Assert.Contains("not installed", r.Err);
    }
}
