using System.Diagnostics;

namespace Velkar.Faults;

/// <summary>
/// The preferences folder on a small tmpfs that is then filled to the last byte: a run that cannot save must say so
/// (once, with the reason) and leave the file saved before it as it was; once there is room again, saving resumes
/// and the best is still there. Then the same for the pictures folder that shared clips and pictures go to.
/// Mounting needs root; without it the command says so and skips.
/// </summary>
public static class FullDisk
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private const string Size = "512k";

    public static int Run(string root)
    {
        if (Environment.UserName != "root")
        {
            Console.WriteLine("full disk: skipped (mounting a small tmpfs needs root)");
            return 0;
        }
        string data = Path.Combine(root, "data");
        string config = Path.Combine(data, "config");
        string prefs = Path.Combine(config, "preferences.json");
        Directory.CreateDirectory(config);
        if (Shell("mount", "-t", "tmpfs", "-o", $"size={Size}", "tmpfs", config) != 0)
        {
            Console.WriteLine("full disk: the tmpfs could not be mounted");
            return 1;
        }
        var failures = new List<string>();
        try
        {
            Console.WriteLine($"Full disk: the preferences folder on a {Size} tmpfs.");
            var first = Play(data);
            int before = KillTrials.BestIn(prefs) ?? -1;
            if (first.Hung || first.Crashed || first.ExitCode != 0) failures.Add("the first run did not end cleanly");
            if (before <= 0) failures.Add($"the first run stored no best ({before})");
            byte[] saved = File.ReadAllBytes(prefs);
            Fill(config);

            var full = Play(data);
            int said = Count(full.Errors, "cannot be saved");
            Console.WriteLine($"  disk full: the run said {said} time(s) that saving fails" +
                              (said > 0 ? $": \"{full.Errors.Split('\n').First(l => l.Contains("cannot be saved")).Trim()}\"" : ""));
            if (said != 1) failures.Add($"the run on a full disk said {said} times that saving fails");
            if (!File.ReadAllBytes(prefs).AsSpan().SequenceEqual(saved)) failures.Add("the file saved before the disk filled changed");
            if (File.Exists(prefs + ".corrupt")) failures.Add("the saved file was set aside as damaged");

            File.Delete(Path.Combine(config, "filler"));
            var roomy = Play(data);
            int after = KillTrials.BestIn(prefs) ?? -1;
            Console.WriteLine($"  best before the disk filled {before}, after it had room again {after}");
            if (Count(roomy.Errors, "cannot be saved") != 0) failures.Add("saving still failed with room on the disk");
            if (after < before) failures.Add("the best dropped");
        }
        finally
        {
            Shell("umount", config);
        }
        SharedPictures(root, failures);
        foreach (var f in failures) Console.WriteLine($"  FAILED: {f}");
        Console.WriteLine($"full disk: {(failures.Count == 0 ? "held" : $"{failures.Count} failures")}");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The pictures folder full: a windowed run shares its clip as a GIF, another as a PNG. Each must end cleanly and
    /// tell the player the file could not be saved; a picture saved there before stays as it was, and no cut-short
    /// file is left behind.
    /// </summary>
    private static void SharedPictures(string root, List<string> failures)
    {
        string data = Path.Combine(root, "share");
        string pictures = Path.Combine(data, "pictures");
        Directory.CreateDirectory(pictures);
        if (Shell("mount", "-t", "tmpfs", "-o", $"size={Size}", "tmpfs", pictures) != 0)
        {
            failures.Add("the tmpfs for the pictures could not be mounted");
            return;
        }
        try
        {
            Console.WriteLine($"  pictures folder on a full {Size} tmpfs:");
            string earlier = Path.Combine(pictures, "earlier.png");
            byte[] kept = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4];
            File.WriteAllBytes(earlier, kept);
            Fill(pictures);
            using var display = new Velkar.Testing.PrivateDisplay(1920, 1080);
            foreach (string kind in new[] { "gif-share", "png-share" })
            {
                var (run, report) = Soak.Play(root, $"share-{kind}", ["--share", kind, "--autoplay", "--seed", "3"], TimeSpan.FromMinutes(5), display, dataDir: data);
                string log = File.ReadAllText(Path.Combine(data, "data", "velkar.log"));
                bool told = log.Contains("could not be written") || log.Contains("could not be saved");
                Console.WriteLine($"    {kind}: the run {Soak.Ended(run, report) ?? "ended cleanly"}, exceptions {report?.Exceptions}, " +
                                  $"broken invariants {report?.InvariantsBroken}, the player told: {(told ? "yes" : "no")}");
                if (Soak.Ended(run, report) is { } bad) failures.Add($"sharing a {kind} on a full disk: the run {bad}");
                else if (report!.Exceptions + report.InvariantsBroken > 0) failures.Add($"sharing a {kind} on a full disk: exceptions or broken invariants");
                if (!told) failures.Add($"sharing a {kind} on a full disk: the player was not told");
            }
            if (!File.ReadAllBytes(earlier).AsSpan().SequenceEqual(kept)) failures.Add("a picture saved before the disk filled changed");
            var left = Directory.GetFiles(pictures).Select(Path.GetFileName).Where(n => n is not ("earlier.png" or "filler")).ToList();
            if (left.Count > 0) failures.Add($"cut-short files were left in the pictures folder: {string.Join(", ", left)}");
        }
        finally
        {
            Shell("umount", pictures);
        }
    }

    private static RunResult Play(string data) =>
        GameProcess.Run(["--headless", "--autoplay", "--frames", "3600", "--seed", "3", "--data-dir", data], Patience);

    /// <summary>Writes a filler file until the file system has no byte left.</summary>
    private static void Fill(string folder)
    {
        // Unbuffered, so the write that finds no room throws here and not when the file is closed.
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException) { }
    }

    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

    private static int Shell(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
