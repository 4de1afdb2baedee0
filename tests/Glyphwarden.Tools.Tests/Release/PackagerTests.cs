/*
 * Judges from outside the game and server that ReleaseBuildFixture has built and unpacked once.
 * Where an external program does the checking, Tool runs it and returns its exit code and output,
 * or null when it is absent, and the "is { }" patterns then pass over the asserts. The README test
 * runs bash itself and compares the result with the path in the service unit. Scratch files go
 * under the fixture's shared Root, so a test that writes needs a folder name of its own there.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Glyphwarden.Tests.Assets;
using Glyphwarden.Tools.Release;
using Xunit.Abstractions;

namespace Glyphwarden.Tests.Release;

/// <summary>
/// The Linux release as a distribution's packager checks it, with the real tools: Debian's
/// AppStream and desktop-file validators, nginx on the example site, and the server's README
/// followed to the letter. Without a tool the check is skipped with a message, except under CI=true.
/// </summary>
[Collection(ReleaseCollection.Name)]
public partial class PackagerTests(ReleaseBuildFixture release, ITestOutputHelper output)
{
    [Fact]
    public void The_metainfo_and_the_desktop_entry_pass_the_validators()
    {
        // --no-net keeps the validator off the network, so it does not look up the screenshot
        // addresses; the next test compares those with the repository.
        if (Tool("appstreamcli", "validate", "--no-net", Path.Combine(release.Game, ReleaseBuilder.MetainfoName)) is { } appstream)
            Assert.True(appstream.Code == 0, appstream.Output);
        if (Tool("desktop-file-validate", Path.Combine(release.Game, "glyphwarden.desktop")) is { } desktop)
        {
            Assert.True(desktop.Code == 0, desktop.Output);
            // A warning can leave the exit code at 0, so the output has to be empty as well.
            Assert.Equal("", desktop.Output.Trim());
        }
    }

    [Fact]
    public void The_metainfo_shows_committed_screenshots_and_a_stock_icon()
    {
        var metainfo = XDocument.Load(Path.Combine(release.Game, ReleaseBuilder.MetainfoName)).Root!;
        Assert.Equal("stock", metainfo.Element("icon")!.Attribute("type")!.Value);
        var images = metainfo.Descendants("image").Select(i => i.Value.Trim()).ToList();
        Assert.NotEmpty(images);
        foreach (var url in images)
        {
            // Pictures of the version's own commit: the address ends in the path of a picture in the repository.
            var path = url[(url.IndexOf($"/v{ReleaseCommand.Version}/", StringComparison.Ordinal) + $"/v{ReleaseCommand.Version}/".Length)..];
            // File.Exists looks in the repository folder, so what follows the version in the
            // address, such as docs/a.png, is checked without a download.
            Assert.True(url.StartsWith("https://", StringComparison.Ordinal) && File.Exists(Path.Combine(Repo.Root, path)), $"{url} is not a committed picture");
        }
    }

    [Fact]
    public void The_example_nginx_site_is_valid_for_the_installed_nginx()
    {
        var dir = Directory.CreateDirectory(Path.Combine(release.Root, "nginx")).FullName;
        // A throwaway certificate in place of the example's.
        using var key = RSA.Create(2048);
        // nginx -t loads the certificate and its key, so both files must exist and belong
        // together.
        var request = new CertificateRequest("CN=ranking.example.org", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(Path.Combine(dir, "cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(dir, "key.pem"), key.ExportPkcs8PrivateKeyPem());
        var site = File.ReadAllText(Path.Combine(release.Server, "nginx-glyphwarden-ranking.conf"));
        // Group 1 is the directive's name, which is written back and picks the file:
        // ssl_certificate gets cert.pem, ssl_certificate_key gets key.pem. With a function, unlike
        // a replacement string, a $ in the path is not interpreted.
        site = CertificateLine().Replace(site, m => $"{m.Groups[1].Value} {Path.Combine(dir, m.Groups[1].Value == "ssl_certificate" ? "cert.pem" : "key.pem")};");
        File.WriteAllText(Path.Combine(dir, "site.conf"), site);
        // The site inside a main configuration of its own, everything it writes kept in the folder.
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events {}
            http {
                access_log off;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                include {{dir}}/site.conf;
            }
            """);
        // -t checks the configuration and exits without serving. -e is given because nginx opens
        // an error log before it has read the error_log line.
        if (Tool("nginx", "-t", "-p", dir, "-c", Path.Combine(dir, "nginx.conf"), "-e", Path.Combine(dir, "error.log")) is { } nginx)
        {
            Assert.True(nginx.Code == 0, nginx.Output);
            // Warnings leave the exit code of nginx -t at 0, hence the search.
            Assert.DoesNotContain("[warn]", nginx.Output);
        }
    }

    [GeneratedRegex(@"(ssl_certificate(?:_key)?)\s+[^;]+;")]
    private static partial Regex CertificateLine();

    [Fact]
    public void The_server_readme_unpacks_the_archive_where_the_unit_runs_it()
    {
        var readme = File.ReadAllText(Path.Combine(release.Server, "README.txt"));
        Assert.DoesNotContain("dotnet", readme);
        Assert.DoesNotContain("src/", readme);
        Assert.DoesNotContain("@VERSION@", readme);
        var unit = File.ReadAllText(Path.Combine(release.Server, "glyphwarden-ranking.service"));
        // Multiline lets ^ match at the start of any line, and \S+ stops before the program's
        // arguments. Without an ExecStart line the group is empty and the /opt/ check fails.
        var program = Regex.Match(unit, @"^ExecStart=(\S+)", RegexOptions.Multiline).Groups[1].Value;
        Assert.StartsWith("/opt/", program);

        // The README's own steps, run with a scratch folder standing for the file system's root.
        var root = Directory.CreateDirectory(Path.Combine(release.Root, "root")).FullName;
        var steps = readme.Split('\n').Select(l => l.Trim())
            .Where(l => l.StartsWith("sudo mkdir", StringComparison.Ordinal) || l.StartsWith("sudo tar", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, steps.Count);
        // Drops sudo and moves each /opt/ that follows a space under the scratch root: "sudo mkdir
        // -p /opt/x" becomes "mkdir -p ROOT/opt/x".
        var script = string.Join("\n", steps.Select(s => s["sudo ".Length..].Replace(" /opt/", $" {root}/opt/", StringComparison.Ordinal)));
        // Bash starts in the archive's folder, so a step can name the archive without a path.
        var start = new ProcessStartInfo("bash") { WorkingDirectory = Path.GetDirectoryName(release.ServerArchive)!, UseShellExecute = false, RedirectStandardError = true };
        // -e stops at the first failing step, so a failed mkdir is not hidden by a later success.
        start.ArgumentList.Add("-ec");
        start.ArgumentList.Add(script);
        using (var bash = Process.Start(start)!)
        {
            var error = bash.StandardError.ReadToEnd();
            bash.WaitForExit();
            Assert.True(bash.ExitCode == 0, script + "\n" + error);
        }
        // Joined with +, since Path.Combine would drop root in front of a path that starts with a
        // slash.
        var installed = root + program;
        Assert.True(File.Exists(installed), $"the unit runs {program}, which the README's steps do not make");
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(installed).HasFlag(UnixFileMode.UserExecute));
    }

    [Fact]
    public void The_linux_program_is_a_64_bit_executable()
    {
        // -b leaves the file name out of the answer, so the pattern can be anchored at its start.
        if (Tool("file", "-b", Path.Combine(release.Game, "glyphwarden")) is { } file)
            Assert.Matches("^ELF 64-bit LSB pie executable, x86-64", file.Output);
    }

    /// <summary>Runs a packager's tool; null (and a line in the output) when it is not installed, outside CI.</summary>
    private (int Code, string Output)? Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            // Both pipes are emptied at once: read one after the other, a program that filled the
            // second would block and never close the first.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            var text = stdout.Result + stderr;
            output.WriteLine($"{program}: exit {process.ExitCode}\n{text}");
            return (process.ExitCode, text);
        }
        catch (Win32Exception)
        {
            // Process.Start throws Win32Exception when the program cannot be started. With CI=true
            // this assertion fails the test, so null is returned only elsewhere.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"{program} is not installed; CI installs it (see .ci/run)");
            output.WriteLine($"Skipped: {program} is not installed.");
            return null;
        }
    }
}
