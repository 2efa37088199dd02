/*
 * Holds a Lua chunk that receives two host functions as its arguments, hostpath and hostpeer, and
 * rewrites the standard library tables in place. It saves the raw functions in locals before it
 * removes or replaces them, so each wrapper reaches its raw function as an upvalue. File functions
 * go through the local function path, which asks hostpath for a full name; that name, not the
 * script's, goes to the raw function. The socket part wraps the preload opener of socket.core, so
 * its checks are installed when that module is opened, and only if the opener was registered
 * before the chunk ran.
 */
namespace KilnEngine.Scripting.Binding;

/// <summary>
/// The Lua half of <see cref="LuaEnv.ConfineStandardLibraries"/>: takes away what reaches past the game (processes,
/// native libraries, the environment, the debug library, precompiled chunks) and routes every file name and socket
/// peer through the host's checks. Runs once, before any script.
/// </summary>
static class LuaConfinementSource
{
    /// <summary>
    /// The locals must come first: a second run would capture the wrappers as raw functions. load
    /// and loadfile force mode "t" and pass an environment only when the caller gave one, since an
    /// explicit nil would become the chunk's environment. In io.open, "r+" counts as writing and
    /// "rb" as reading. path adds a frame, so level 2 becomes 3, the script's line. guard's last
    /// argument is the host's position after self: 1 for connect, 2 for sendto, whose data comes
    /// first. Throwaway sockets expose the shared method tables; UDP is read before and after
    /// setpeername because connecting changes the object's class.
    /// </summary>
    public const string Source = """
        local hostpath, hostpeer = ...
        local error, select, type, tostring, pairs, getmetatable = error, select, type, tostring, pairs, getmetatable
        local rawload, rawloadfile, open, lines, input, output = load, loadfile, io.open, io.lines, io.input, io.output
        local remove, rename, setlocale = os.remove, os.rename, os.setlocale

        local dbg = { traceback = debug.traceback }
        debug = dbg
        package.loaded.debug = dbg
        string.dump = nil
        os.execute, os.getenv, os.tmpname = nil, nil, nil
        io.popen, io.tmpfile = nil, nil
        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = "", ""
        -- Only package.preload and the host's loaders: no module comes from the file system.
        for i = #package.searchers, 3, -1 do package.searchers[i] = nil end

        function os.exit()
          error("os.exit is not available to scripts: quit through the host's quit call", 2)
        end

        function os.setlocale(locale, category)
          if locale ~= nil then error("os.setlocale may only query the locale", 2) end
          return setlocale(nil, category)
        end

        function load(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
          return rawload(chunk, name, "t")
        end

        local function path(p, write, level)
          local full, msg = hostpath(p, write)
          if full == nil and level then error(msg, level + 1) end
          return full, msg
        end

        function loadfile(p, mode, ...)
          local full, msg = path(p, false)
          if full == nil then return nil, msg end
          if select("#", ...) > 0 then return rawloadfile(full, "t", (...)) end
          return rawloadfile(full, "t")
        end

        function dofile(p)
          local f, msg = loadfile(p)
          if f == nil then error(msg, 2) end
          return f()
        end

        function io.open(p, mode)
          local full, msg = path(p, type(mode) == "string" and mode:find("[wa+]") ~= nil)
          if full == nil then return nil, msg, 13 end
          return open(full, mode)
        end

        function io.lines(p, ...)
          if p == nil then return lines() end
          return lines(path(p, false, 2), ...)
        end

        function io.input(f)
          if type(f) == "string" then return input(path(f, false, 2)) end
          return input(f)
        end

        function io.output(f)
          if type(f) == "string" then return output(path(f, true, 2)) end
          return output(f)
        end

        function os.remove(p)
          local full, msg = path(p, true)
          if full == nil then return nil, msg, 13 end
          return remove(full)
        end

        function os.rename(a, b)
          local from, msg = path(a, true)
          if from == nil then return nil, msg, 13 end
          local to, msg2 = path(b, true)
          if to == nil then return nil, msg2, 13 end
          return rename(from, to)
        end

        -- LuaSocket: every connection and datagram peer is checked by the host first.
        local function guard(methods, name, at)
          local f = methods and methods[name]
          if type(f) ~= "function" then return end
          methods[name] = function(self, ...)
            local host, port = select(at, ...)
            if not (name == "setpeername" and host == "*") then
              local ok, msg = hostpeer(host, port)
              if not ok then return nil, msg end
            end
            return f(self, ...)
          end
        end

        local function methodsOf(o)
          local mt = o and getmetatable(o)
          return type(mt) == "table" and type(mt.__index) == "table" and mt.__index or nil
        end

        local opener = package.preload["socket.core"]
        if opener then
          package.preload["socket.core"] = function(...)
            local core = opener(...)
            local connect = core.connect
            if connect then
              core.connect = function(host, port, ...)
                local ok, msg = hostpeer(host, port)
                if not ok then return nil, msg end
                return connect(host, port, ...)
              end
            end
            for _, make in pairs({ "tcp", "tcp4", "tcp6" }) do
              local s = core[make] and core[make]()
              guard(methodsOf(s), "connect", 1)
              if s then s:close() end
            end
            for _, make in pairs({ "udp", "udp4", "udp6" }) do
              local s = core[make] and core[make]()
              local unconnected = methodsOf(s)
              if s and s.setpeername and s:setpeername(make == "udp6" and "::1" or "127.0.0.1", 9) then
                guard(methodsOf(s), "setpeername", 1)
              end
              guard(unconnected, "setpeername", 1)
              guard(unconnected, "sendto", 2)
              if s then s:close() end
            end
            return core
          end
        end
        """;
}
