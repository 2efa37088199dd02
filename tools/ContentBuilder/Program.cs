/*
 * Command line entry of the content builder, with a one-off build command and a watch command that
 * share most options. The top-level statements declare the options, turn parsed values into plain
 * arguments and hand them to BuildCommand, whose return value becomes the exit code. BuildCommand
 * finds and loads the signing key first, since both commands need it, and then passes it on to the
 * build or to the watch loop.
 */
using System.CommandLine;
using Selvaro.ContentBuilder;
using Spectre.Console;

var source = new Argument<DirectoryInfo>("source") { Description = "The source tree (the folder holding Assets/ and lodestow.json)." };
var output = new Option<DirectoryInfo>("--out") { Description = "Where the package build and the CDN tree go.", Required = true };
var keyFile = new Option<FileInfo?>("--key") { Description = "Catalog signing key (PKCS#8 PEM); a development key is created when missing. Default: .keys/catalog-signing.pem beside the source tree." };
var remote = new Option<string?>("--remote") { Description = "Comma-separated bundle groups that ship on the CDN only, so that a first start downloads them." };
var channel = new Option<string?>("--channel") { Description = "The package's channel (e.g. middleeast) in place of the one in lodestow.json." };
var contentVersion = new Option<long?>("--content-version") { Description = "The catalog's content version. Default: the previous build's in --out, raised by one when the content changed (1 for a first build). Clients refuse a version lower than one they accepted." };
var rollback = new Option<bool>("--rollback") { Description = "Mark this build as a deliberate rollback, so that clients accept its lower content version." };
var build = new Command("build", "Build the source tree into <out>/package (aa/ and the plain bundles) and <out>/cdn.") { source, output, keyFile, remote, channel, contentVersion, rollback };
// A value such as "maps, audio," becomes the groups maps and audio; without the option the list is
// empty, and no group is made remote beyond those the config marks.
build.SetAction(parse => BuildCommand.Run(parse.GetValue(source)!, parse.GetValue(output)!, parse.GetValue(keyFile),
    parse.GetValue(remote)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [], parse.GetValue(channel),
    parse.GetValue(contentVersion), parse.GetValue(rollback)));
// The content version and rollback options are not offered here, so the parser rejects them for
// watch.
var watch = new Command("watch", "Build, then rebuild after every change under the source tree until stopped (development: a running game takes each build).") { source, output, keyFile, remote, channel };
watch.SetAction(parse => BuildCommand.Watch(parse.GetValue(source)!, parse.GetValue(output)!, parse.GetValue(keyFile),
    parse.GetValue(remote)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [], parse.GetValue(channel)));
var root = new RootCommand("Selvaro content builder") { build, watch };
return root.Parse(args).Invoke();

/// <summary>The "build" command: runs the build with a progress bar on a terminal and one clear line per failure.</summary>
static class BuildCommand
{
    /// <summary>
    /// The key is loaded once and stays open for as long as the watch runs, being disposed only
    /// after WatchCommand returns.
    /// </summary>
    public static int Watch(DirectoryInfo source, DirectoryInfo output, FileInfo? keyFile, string[] remoteGroups, string? channel)
    {
        using var key = SigningKey.LoadOrCreate(KeyPath(source, keyFile), note => Console.WriteLine(note));
        return WatchCommand.Run(source, output, key, remoteGroups, channel);
    }

    /// <summary>
    /// Without a given file, a source of /work/game gives /work/.keys/catalog-signing.pem, as
    /// GetFullPath resolves the "..".
    /// </summary>
    static string KeyPath(DirectoryInfo source, FileInfo? keyFile) =>
        Path.GetFullPath(keyFile?.FullName ?? Path.Combine(source.FullName, "..", ".keys", SigningKey.DefaultFileName));

    /// <summary>
    /// Returns 0 after a finished build and 1 after a build, file or access error; other exceptions
    /// pass through to the caller.
    /// </summary>
    public static int Run(DirectoryInfo source, DirectoryInfo output, FileInfo? keyFile, string[] remoteGroups, string? channel, long? contentVersion, bool rollback)
    {
        try
        {
            // The note holds a path, and square brackets in it would be read as markup if they
            // were not escaped.
            using var key = SigningKey.LoadOrCreate(KeyPath(source, keyFile), note => AnsiConsole.MarkupLine("[yellow]{0}[/]", Markup.Escape(note)));
            // Assigned inside the progress callback, which the compiler cannot follow, hence the
            // null start and the "!" below. Start returns only after the callback has ended, so
            // the value is set by then.
            BuildResult? result = null;
            if (AnsiConsole.Profile.Capabilities.Interactive)
                AnsiConsole.Progress().Start(ctx =>
                {
                    // The maximum of 1 matches the fractions from 0 to 1 that the build reports,
                    // so they can be assigned unscaled.
                    var task = ctx.AddTask("Building content", maxValue: 1);
                    result = ContentBuild.Run(source.FullName, output.FullName, key, (what, f) => { task.Description = what; task.Value = f; }, remoteGroups, channel, contentVersion: contentVersion, rollback: rollback);
                });
            else
                result = ContentBuild.Run(source.FullName, output.FullName, key, (what, _) => Console.WriteLine(what), remoteGroups, channel, contentVersion: contentVersion, rollback: rollback);
            Console.WriteLine($"Built {result!.Bundles.Count} bundles and {result.PlainBundles.Count} plain bundles; catalog hash {result.CatalogHash}.");
            Console.WriteLine($"Package: {result.PackageDir}");
            Console.WriteLine($"CDN:     {result.CdnDir}");
            return 0;
        }
        catch (BuildException e)
        {
            // The message already names the file at fault, so it is printed as it is.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // System messages may not say which build failed, so the source folder is put in
            // front.
            Console.Error.WriteLine($"Failed to build '{source.FullName}': {e.Message}");
            return 1;
        }
    }
}
