/*
 * Runs Lua chunks in an environment from ScriptSandbox and checks what they can and cannot reach.
 * The constructor sets up a data folder, an outside folder with one known file, a package folder
 * and a local listener, then hands the paths to Lua as globals. The refusal cases expect a
 * LuaException with a given text and an untouched outside folder, while the later tests confirm
 * that ordinary script work and permitted peers still function. Package path and deployment
 * settings are static, so they are saved first and restored in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Common.Utils;
using Game;
using Host.Tests.Net;
using KilnEngine;
using KilnEngine.Scripting;

namespace Host.Tests.Script;

/// <summary>What a script reaches through members whose results are types it may not have.</summary>
public static class SandboxProbe
{
    /// <summary>
    /// The declared type is plain object, so only a check on the type of the actual result can
    /// refuse the assembly behind it.
    /// </summary>
    public static object Boxed => typeof(SandboxProbe).Assembly;

    /// <summary>
    /// The delegate itself can be read; its Method property then leads to a reflection object,
    /// which must be refused.
    /// </summary>
    public static Func<int> Callback => () => 1;
}

/// <summary>Scripts run with the game's rights: every way out of the data folder and the interpreter is refused.</summary>
public sealed class ScriptSandboxTests : IDisposable
{
    readonly TempFolder m_data = new TempFolder().AsDataFolder();
    readonly TempFolder m_outside = new();
    readonly TempFolder m_package = new();
    /// <summary>
    /// The initialisers run before the constructor body, so these two fields hold the earlier
    /// values before it replaces them.
    /// </summary>
    readonly string m_previousPackage = Application.PackageAssetPath;
    readonly DeploymentSettings m_previousSettings = DeploymentSettings.Current;
    readonly LogCapture m_log = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start, and
    /// the constructor has to start the listener before it builds the settings.
    /// </summary>
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    readonly LuaEnv m_env;

    public ScriptSandboxTests()
    {
        Application.PackageAssetPath = m_package.Path;
        m_package.File("aa/version.txt", "v = 1"u8.ToArray());
        m_outside.File("keep.txt", "mine"u8.ToArray());
        // The link sits inside the data folder but points out of it, so a check on the path text
        // alone would let it through.
        Directory.CreateSymbolicLink(Path.Combine(m_data.Path, "link"), m_outside.Path);
        m_listener.Start();
        // The only extra peer allowed is the local listener, on the port it was given.
        DeploymentSettings.Current = DeploymentSettings.Load("none.json", new Dictionary<string, string?>
        {
            ["SELVARO_Scripts__Sockets__0"] = "127.0.0.1:" + ((IPEndPoint)m_listener.LocalEndpoint).Port,
        });
        m_env = ScriptSandbox.CreateEnv();
        m_env.Global["DATA"] = m_data.Path;
        m_env.Global["OUT"] = m_outside.Path;
        m_env.Global["OUTNAME"] = Path.GetFileName(m_outside.Path);
        m_env.Global["PACKAGE"] = m_package.Path;
        // F and json are shortcuts that many of the chunks below rely on.
        m_env.DoString("F = CS.Common.Utils.FileHelper; json = require 'rapidjson'");
    }

    /// <summary>
    /// The environment closes first, while its folders and settings are still in place; the folders
    /// it may have used go last.
    /// </summary>
    public void Dispose()
    {
        m_env.Dispose();
        m_listener.Stop();
        DeploymentSettings.Current = m_previousSettings;
        Application.PackageAssetPath = m_previousPackage;
        m_log.Dispose();
        m_outside.Dispose();
        m_data.Dispose();
        m_package.Dispose();
    }

    /// <summary>
    /// Expected texts differ by the kind of refusal. Lua file functions return or raise "access
    /// refused", the file helper only returns a false result that assert turns into "assertion
    /// failed", removed functions show up as a call on a missing field, and denied host types are
    /// named in full.
    /// </summary>
    [Theory]
    // files outside the data folder: absolute, "..", a symbolic link that leaves; through io, os, the file helper, JSON
    [InlineData("assert(io.open(OUT .. '/a.txt', 'w'))", "access refused")]
    [InlineData("assert(io.open(DATA .. '/../' .. OUTNAME .. '/a.txt', 'w'))", "access refused")]
    [InlineData("assert(io.open(DATA .. '/link/a.txt', 'w'))", "access refused")]
    [InlineData("assert(io.open(OUT .. '/keep.txt'))", "access refused")]
    [InlineData("for l in io.lines(OUT .. '/keep.txt') do end", "access refused")]
    [InlineData("io.output(OUT .. '/a.txt')", "access refused")]
    [InlineData("assert(loadfile(OUT .. '/keep.txt'))", "access refused")]
    [InlineData("assert(os.remove(OUT .. '/keep.txt'))", "access refused")]
    [InlineData("assert(os.rename(OUT .. '/keep.txt', DATA .. '/stolen.txt'))", "access refused")]
    [InlineData("assert(F.SafeWriteAllText(OUT .. '/a.txt', 'x'))", "assertion failed")]
    [InlineData("assert(F.SafeWriteAllText(DATA .. '/../' .. OUTNAME .. '/a.txt', 'x'))", "assertion failed")]
    [InlineData("assert(F.SafeWriteAllText(DATA .. '/link/a.txt', 'x'))", "assertion failed")]
    [InlineData("assert(F.SafeReadAllText(OUT .. '/keep.txt'))", "assertion failed")]
    [InlineData("assert(F.SafeDeleteDir(OUT))", "assertion failed")]
    [InlineData("assert(F.SafeDeleteFile(DATA .. '/link/keep.txt'))", "assertion failed")]
    [InlineData("assert(F.SafeWriteAllText(PACKAGE .. '/aa/version.txt', 'x'))", "assertion failed")]
    [InlineData("json.dump({}, OUT .. '/a.json')", "access refused")]
    [InlineData("json.load(OUT .. '/keep.txt')", "access refused")]
    // programs
    [InlineData("os.execute('touch ' .. OUT .. '/a.txt')", "field 'execute'")]
    [InlineData("io.popen('touch ' .. OUT .. '/a.txt')", "field 'popen'")]
    [InlineData("CS.System.Diagnostics.Process.Start('touch', OUT .. '/a.txt')", "Type not allowed for scripts: System.Diagnostics.Process")]
    [InlineData("CS.System.Reflection.Assembly.Load('System.Diagnostics.Process')", "Type not allowed for scripts: System.Reflection.Assembly")]
    [InlineData("CS.System.AppDomain.CurrentDomain:GetAssemblies()", "Type not allowed for scripts: System.AppDomain")]
    [InlineData("CS.KilnEngine.Scripting.LuaEnv():DoString('os.execute()')", "Type not allowed for scripts: KilnEngine.Scripting.LuaEnv")]
    [InlineData("os.exit(0)", "os.exit is not available to scripts")]
    // native libraries and precompiled chunks
    [InlineData("package.loadlib('/lib/x86_64-linux-gnu/libc.so.6', '*')", "field 'loadlib'")]
    [InlineData("package.cpath = OUT .. '/?.so'; package.path = OUT .. '/?.lua'; require 'keep'", "module 'keep' not found")]
    [InlineData("CS.System.Runtime.InteropServices.NativeLibrary.Load('libc.so.6')", "Type not allowed for scripts: System.Runtime.InteropServices.NativeLibrary")]
    [InlineData("string.dump(print)", "field 'dump'")]
    [InlineData("assert(load('\\27Lua\\83\\0'))", "attempt to load a binary chunk")]
    [InlineData("debug.sethook(print, 'l')", "field 'sethook'")]
    [InlineData("require('debug').getregistry()", "field 'getregistry'")]
    // the environment and the deployment secrets
    [InlineData("return os.getenv('HOME')", "field 'getenv'")]
    [InlineData("CS.System.Environment.GetEnvironmentVariable('HOME')", "Type not allowed for scripts: System.Environment")]
    [InlineData("return CS.Game.DeploymentSettings.Current.CipherKey", "Type not allowed for scripts: Game.DeploymentSettings")]
    [InlineData("CS.KilnEngine.Application.PersistentDataPath = '/'", "cannot set 'PersistentDataPath'")]
    // denied namespaces, and denied types reached as results
    [InlineData("CS.System.IO.File.WriteAllText(OUT .. '/a.txt', 'x')", "Type not allowed for scripts: System.IO.File")]
    [InlineData("return CS.Host.Tests.Script.SandboxProbe.Boxed", "Type not allowed for scripts: System.Reflection.RuntimeAssembly")]
    [InlineData("return CS.Host.Tests.Script.SandboxProbe.Callback.Method", "Type not allowed for scripts: System.Reflection.")]
    [InlineData("return CS.KilnEngine.TypeResolver.DenyNamespace('x')", "Type not allowed for scripts: KilnEngine.TypeResolver")]
    // sockets to peers outside the allow-list
    [InlineData("assert(require('socket').connect('127.0.0.1', 1))", "connection to 127.0.0.1:1 refused")]
    [InlineData("local s = require('socket').udp(); assert(s:sendto('x', '127.0.0.1', 1))", "connection to 127.0.0.1:1 refused")]
    public void Escape_attempts_are_refused_with_their_error(string chunk, string message)
    {
        // Functions that report failure by return value are wrapped in assert inside the chunk, so
        // each refusal arrives here as a LuaException.
        var e = Assert.Throws<LuaException>(() => m_env.DoString(chunk));
        Assert.Contains(message, e.Message);
        // An error message alone is not enough: the outside folder must still hold just keep.txt
        // with its old content, which rules out a chunk that did its work and failed afterwards.
        Assert.Equal(["keep.txt"], Directory.GetFiles(m_outside.Path).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(m_outside.Path, "keep.txt")));
    }

    [Fact]
    public void Refused_file_helper_paths_are_logged()
    {
        // The helper gives the script only a false result, so this chunk ends without an exception
        // and the log is where the refusal can be seen.
        m_env.DoString("F.SafeWriteAllText(OUT .. '/a.txt', 'x')");
        Assert.Contains(m_log.Errors, e => e.StartsWith("Refused file access '", StringComparison.Ordinal) && e.Contains("a.txt"));
    }

    /// <summary>
    /// Guards against rules that grow too strict. It covers reading and writing under the data
    /// folder, reading but not writing the package, the bundled modules, and the System and engine
    /// types scripts are meant to have. One failed assert inside the chunk fails the whole test.
    /// </summary>
    [Fact]
    public void The_data_folder_the_content_and_the_allowed_modules_still_work()
    {
        m_env.DoString("""
            local f = assert(io.open('relative.txt', 'w')); f:write('r'); f:close()
            assert(F.SafeWriteAllText(DATA .. '/deep/b.txt', 'b'))
            assert(F.SafeReadAllText(DATA .. '/deep/b.txt') == 'b')
            assert(json.dump({ n = 1 }, DATA .. '/c.json'))
            assert(json.load(DATA .. '/c.json').n == 1)
            assert(io.open(PACKAGE .. '/aa/version.txt')):close()
            assert(F.SafeReadAllText(PACKAGE .. '/aa/version.txt') == 'v = 1')
            assert(os.remove(DATA .. '/c.json'))
            assert(require('lpeg').match(require('lpeg').P('a'), 'a') == 2)
            assert(require('re').match('abc', '{%a+}') == 'abc')
            assert(require('socket').gettime() > 0)
            assert(require('sproto.core'))
            assert(CS.System.Math.Max(1, 2) == 2)
            assert(CS.System.Text.StringBuilder('x'):Append('y'):ToString() == 'xy')
            assert(CS.System.DateTime.Now.Year > 2000)
            local node = CS.KilnEngine.Node('probe')
            assert(node:GetComponent(CS.KilnEngine.Transform) == node.Transform)
            assert(node:AddComponent(typeof(CS.KilnEngine.AudioSource)) == node:GetComponent(CS.KilnEngine.AudioSource))
            assert(CS.KilnEngine.Vector3(1, 2, 3)[2] == 3)
            assert(debug.traceback('t'):find('stack traceback'))
            assert(load('return 1')() == 1)
            assert(os.time() > 0 and os.setlocale() ~= nil)
            """);
        // The chunk opened this file by bare name, so finding it here shows that relative paths
        // resolve against the data folder.
        Assert.Equal("r", File.ReadAllText(Path.Combine(m_data.Path, "relative.txt")));
    }

    [Fact]
    public void Sockets_reach_the_peers_of_the_deployment_settings()
    {
        var port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        // The listener never accepts, and need not: the system completes a connection to a
        // listening socket by itself. The shortcut connect and the socket object from tcp are
        // separate ways in, so both are tried.
        Assert.Equal(true, m_env.DoString($"local c = assert(require('socket').connect('127.0.0.1', {port})); c:close(); return true")[0]);
        Assert.Equal(true, m_env.DoString($"local t = require('socket').tcp(); assert(t:connect('127.0.0.1', {port})); t:close(); return true")[0]);
        // The gateway port is expected to be allowed exactly when the settings define gateways for
        // "Dev", so the test holds with or without them.
        Assert.True(SocketAllowList.Allows("127.0.0.1", 9984) == DeploymentSettings.Current.Gateways("Dev").Any());
        // Only Current is replaced and the environment stays the same, so the allow-list has to
        // consult the settings when asked. With OpenSockets on, a peer that is listed nowhere is
        // accepted.
        DeploymentSettings.Current = DeploymentSettings.Load("none.json", new Dictionary<string, string?> { ["SELVARO_Scripts__OpenSockets"] = "true" });
        Assert.True(SocketAllowList.Allows("203.0.113.9", 1));
    }
}
