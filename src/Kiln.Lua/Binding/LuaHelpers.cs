namespace KilnEngine.Scripting.Binding;

/// <summary>
/// The Lua half of the binding. Member look-up runs in Lua (a table hit costs no call into the host); only
/// getters, setters and calls cross into the host.
/// </summary>
static class LuaHelpers
{
    public const string Source = """
        local error, tostring, rawset, type, traceback = error, tostring, rawset, type, debug.traceback
        local H = {}

        function H.class(getters, setters, nested, tname)
          return function(t, k)
            local g = getters[k]
            if g ~= nil then return g() end
            local n = nested(t, k)
            if n ~= nil then rawset(t, k, n) end
            return n
          end, function(t, k, v)
            local s = setters[k]
            if s == nil then
              error("cannot set '" .. tostring(k) .. "' on " .. tname .. ": no writable static property or field of that name", 2)
            end
            s(v)
          end
        end

        function H.get(t, k) return t[k] end

        function H.set(t, k, v) t[k] = v end

        function H.handler(e)
          local msg = e
          if type(e) ~= "string" then msg = tostring(e) end
          return { msg, traceback("", 2), e }
        end

        return H
        """;
}
