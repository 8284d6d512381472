/*
 * Wires up the `pack` command and runs one of three modes over a resources folder: check it, ship
 * it as packs, or build it anew. The action in Create settles the paths and thread count, then
 * tries the modes in that order, so the guards on shipped levels stand only before a build. Check
 * and Ship read the folder, while Build makes its puzzles in memory before writing them there. The
 * exit status is 0 for success, 1 for a pack with problems, and that of Program.Refuse for a
 * refused run. Reporter carries progress from the long-running work to the bars on the console.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ninefold.Host;
using Ninefold.Levels;
using Spectre.Console;

namespace Ninefold;

/// <summary>`ninefold pack`: rebuilds the shipped level pack from a seed, or proves the one on disk.</summary>
internal static class PackCommand
{
    public static Command Create()
    {
        var seed = new Option<ulong>("--seed")
        {
            Description = "Seed of the build. The same seed gives the same files, whatever --jobs is. The default is the shipped pack's seed.",
            DefaultValueFactory = _ => PackBuilder.ShippedSeed,
            HelpName = "N",
        };
        var jobs = new Option<int>("--jobs", "-j")
        {
            Description = "Threads to use; every processor unless given.",
            DefaultValueFactory = _ => Environment.ProcessorCount,
            HelpName = "N",
        };
        var check = new Option<bool>("--check")
        {
            Description = "Prove the pack in --out instead of building: every record present and parsing, solution valid and agreeing with the givens, exactly one solution, graded to its tier, no two puzzles alike (also turned or with digits renamed), each tier's LevelIndex/ naming every level's hardest technique, and the levels in the order of their stages as PackOrder/Levels maps them from the first pack. Exit status 1 when anything is wrong.",
        };
        // There is no default here on purpose of the guards below: null tells the action that no
        // folder was named, which a build without --force refuses, while --check and --ship fall
        // back to the shipped folder.
        var output = new Option<string?>("--out")
        {
            Description = "The resources folder that holds StarterLevel/, NormalLevel/, MasterLevel/, LevelIndex/ and PackOrder/. A build needs it; --check and --ship default to Assets/Resources of this checkout, the shipped pack.",
            HelpName = "DIR",
        };
        var ship = new Option<string?>("--ship")
        {
            Description = "Write the records of --out (the shipped Assets/Resources by default) as a player's build holds them, into DIR: one FOLDER.pack for each folder. The build of the game runs this; the same records always give the same bytes.",
            HelpName = "DIR",
        };
        var force = new Option<bool>("--force")
        {
            Description = "Allow a build to replace the shipped levels in Assets/Resources.",
        };

        // The counts and ranges in this text are typed by hand, not read from PackTier, so a
        // change to a tier has to be repeated here.
        var command = new Command("pack",
            "Build the level pack: 160 Starter, 10000 Normal and 4000 Master puzzles, each with exactly one solution and graded by the techniques a person needs. "
            + "Starter (36-45 givens) needs singles only; Normal (28-34) locked candidates or pairs/triples; Master (22-28) X-Wing, Swordfish, XY/XYZ-Wing, colouring or a chain, never a guess. "
            + "Each tier runs in stages that bring in its techniques at set levels, and is written as puzzle records to --out, with each tier's index of hardest techniques and the map from the first pack's numbers. "
            + "Shipped levels must never change: rebuild the shipped pack only with its own seed.")
        {
            seed, jobs, check, output, ship, force,
        };
        command.SetAction(result =>
        {
            // Both folders are made full paths first, because SameFolder compares only their text:
            // a relative --out that leads to the shipped folder must still be recognised as it.
            var shipped = Path.GetFullPath(Path.Combine(DataFolder.FindAssets(), "Resources"));
            var given = result.GetValue(output);
            var folder = given is null ? shipped : Path.GetFullPath(given);
            // Zero or a negative --jobs becomes one thread. Build also divides by this number for
            // its rates per thread, so it has to stay above zero.
            var threads = Math.Max(1, result.GetValue(jobs));
            // --check wins when --ship is given too. Both return before the --force guards, which
            // concern only a build.
            if (result.GetValue(check)) return Check(folder, threads);
            if (result.GetValue(ship) is { } shipTo) return Ship(folder, Path.GetFullPath(shipTo));
            // Players' progress refers to shipped levels by number, so they are never replaced by accident.
            if (given is null && !result.GetValue(force)) return Program.Refuse("pack needs --out DIR (or --force to replace the shipped levels in " + shipped + ")");
            // The guard above catches a build with no --out; this one catches an --out that spells
            // out the shipped folder. With --force both let the build through, and without --out
            // it then writes to the shipped folder.
            if (SameFolder(folder, shipped) && !result.GetValue(force)) return Program.Refuse("--out names the shipped levels in " + shipped + "; add --force to replace them");
            try
            {
                // A folder that takes no file is found now, not after minutes of building.
                RequireWritable(folder);
                return Build(folder, result.GetValue(seed), threads);
            }
            catch (Exception e) when (StorageFaultIn(e) is { } fault)
            {
                // The message is that of the fault found inside the exception, since an
                // AggregateException's own text would bury the cause. An exception with no storage
                // fault in it isn't caught here and goes on to the caller.
                return Program.Refuse($"cannot write the pack to {folder}: {fault.Message}");
            }
        });
        return command;
    }

    /// <summary>
    /// Both paths must be full ones, as Create passes them, or the comparison of folders below
    /// means nothing.
    /// </summary>
    private static int Ship(string folder, string output)
    {
        // A pack answers for its folder, so packs among the records would hide every later change to them.
        if (SameFolder(folder, output)) return Program.Refuse("--ship names the folder of the records it reads, " + folder + "; ship them elsewhere");
        try
        {
            TextResources.Ship(folder, output);
            return 0;
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return Program.Refuse($"cannot ship the records of {folder} to {output}: {e.Message}");
        }
    }

    /// <summary>
    /// Tries a real write and reports failure by throwing, so Create's catch words it like a fault
    /// of the build itself. The probe is deleted again so that it doesn't stay among the records.
    /// </summary>
    private static void RequireWritable(string folder)
    {
        var probe = Path.Combine(folder, ".ninefold-pack-probe");
        AtomicFile.WriteAllText(probe, "");
        File.Delete(probe);
    }

    // The records are written in parallel, so a fault of the file system comes wrapped.
    private static Exception? StorageFaultIn(Exception e) => e switch
    {
        AggregateException all => all.Flatten().InnerExceptions.FirstOrDefault(SaveGuard.IsStorageFault),
        _ when SaveGuard.IsStorageFault(e) => e,
        _ => null,
    };

    /// <summary>
    /// Compares text, case included, and ignores a separator at the end: /a/b/ equals /a/b, but
    /// /a/B does not.
    /// </summary>
    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);

    private static int Build(string folder, ulong seed, int jobs)
    {
        // This is a notice only, and the build goes on. It is limited to the shipped seed; a build
        // from another seed says nothing about the missing file.
        if (seed == PackBuilder.ShippedSeed && !File.Exists(PackBuilder.FirstPackFile))
            AnsiConsole.WriteLine($"No {PackBuilder.FirstPackFile} (a checkout has it): the map from the first pack's numbers is built from the score order, not the first pack's");
        var clock = Stopwatch.StartNew();
        // The tiers' lines are kept until the progress display has ended, because text printed
        // while it redraws itself would break up the bars.
        var lines = new List<string>();
        // Filled inside the callback, which Start runs to its end before returning, so the
        // statistics below see the finished pack.
        IReadOnlyList<PackPuzzle>[] pack = [];
        AnsiConsole.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn()).Start(context =>
        {
            var tasks = PackTier.All.ToDictionary(tier => tier, tier => context.AddTask(tier.Word, maxValue: tier.Count));
            var started = TimeSpan.Zero;
            pack = PackBuilder.Build(seed, jobs, new Reporter<PackProgress>(p =>
            {
                tasks[p.Tier].Value = p.Accepted;
                // Reports short of the tier's count only move its bar. The one that reaches the
                // count goes on to add the tier's line of figures.
                if (p.Accepted < p.Tier.Count) return;
                // A tier's time runs from the end of the tier before it, which relies on tiers
                // being built one after another. If the first ends at 12 s and the second at 50 s,
                // the second is given 38 s.
                var seconds = (clock.Elapsed - started).TotalSeconds;
                started = clock.Elapsed;
                // Seconds are a double, so the rates aren't cut to whole numbers before rounding:
                // 12000 graded in 60 s on 4 threads gives 50 graded/s per thread.
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{p.Tier.Word}: {p.Attempts} attempts, {p.Graded} graded, {p.Fitted} fitted the tier, {p.Tier.Count} kept, {seconds:F1} s; per thread {p.Graded / seconds / jobs:F0} graded/s, {p.Fitted / seconds / jobs:F0} fitted/s"));
            }));
            var writing = context.AddTask("Writing", maxValue: 1);
            // Writing starts only once all the tiers are built, so a failure during the search
            // leaves the records in the folder as they were.
            PackBuilder.Write(folder, PackTier.All, pack, jobs);
            writing.Value = 1;
        });
        foreach (var line in lines) AnsiConsole.WriteLine(line);
        AnsiConsole.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}, {jobs} threads, {clock.Elapsed.TotalSeconds:F1} s, written to {folder}"));
        // The position in pack selects the tier, so PackBuilder.Build must return its lists in the
        // order of PackTier.All. Levels count from 0 here, and the figures come from the puzzles
        // in memory, not from the files just written.
        var levels = pack.SelectMany((puzzles, t) => puzzles.Select((p, level) => new CheckedLevel(PackTier.All[t], level, p.GivenCount, p.Grade, p.HardestSteps))).ToList();
        AnsiConsole.WriteLine(PackStatistics.Markdown(levels));
        return 0;
    }

    /// <summary>
    /// Returns 1 for a pack with problems, apart from the 2 of a refused command, so a script can
    /// tell a bad pack from a bad command line.
    /// </summary>
    private static int Check(string folder, int jobs)
    {
        var clock = Stopwatch.StartNew();
        PackCheckReport report = null!;
        AnsiConsole.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn()).Start(context =>
        {
            var task = context.AddTask("Checking", maxValue: PackTier.All.Sum(t => t.Count));
            report = PackCheck.Run(folder, jobs, new Reporter<int>(done => task.Value = done));
            // Fills the bar whatever count was reported last.
            task.Value = task.MaxValue;
        });
        foreach (var problem in report.Problems) AnsiConsole.WriteLine(problem);
        AnsiConsole.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.Levels.Count} records checked in {clock.Elapsed.TotalSeconds:F1} s: {(report.Problems.Count == 0 ? "the pack is sound" : report.Problems.Count + " problems")}"));
        // Statistics are printed only for a pack without problems.
        if (report.Problems.Count == 0) AnsiConsole.WriteLine(PackStatistics.Markdown(report.Levels) + Environment.NewLine + PackStatistics.FirstLevels(report.Levels));
        return report.Problems.Count == 0 ? 0 : 1;
    }

    // Reports on the calling thread (Progress<T> would post them to the thread pool, out of order).
    private sealed class Reporter<T>(Action<T> handler) : IProgress<T>
    {
        /// <summary>
        /// The handler has finished when this returns, so Build's lines and times are up to date as
        /// soon as a report has been made.
        /// </summary>
        public void Report(T value) => handler(value);
    }
}
