/*
 * Tests the allocator behind a Lua state at three levels. The first test fetches the raw function
 * pointer and calls it as Lua would, checking alignment, kept contents and separate blocks. The
 * second drives it through scripts that create strings, userdata, coroutines and patterns across
 * many collections. The third compares LuaApi.PooledBytes before, during and after the life of an
 * environment.
 */
using KilnEngine.Scripting;
using KilnEngine.Scripting.Native;
using KilnEngine.Scripting.Values;
using Kiln.Lua.Tests.Binding;

namespace Kiln.Lua.Tests;

/// <summary>The state's pooled allocator: the allocation contract Lua relies on, collections, and closing.</summary>
public sealed unsafe class StateAllocatorTests
{
    // Sizes on both sides of the pool's classes (16 bytes each) and of its largest block (512), and well beyond.
    [Theory]
    [InlineData(1, 16)]
    [InlineData(16, 17)]
    [InlineData(40, 8)]
    [InlineData(100, 600)]
    [InlineData(600, 100)]
    [InlineData(512, 513)]
    [InlineData(513, 512)]
    [InlineData(600, 5000)]
    [InlineData(5000, 600)]
    [InlineData(200, 200)]
    public void Reallocation_keeps_the_contents_and_blocks_never_overlap(int osize, int nsize)
    {
        using var env = new LuaEnv();
        // The arguments are the allocator's own data pointer, the block, its old size and the new
        // size. A null block asks for new memory, and a new size of zero frees the block.
        var alloc = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)LuaApi.GetAllocator(env.State, out var ud);
        // A run of blocks of each size, each filled with its own byte, then each one resized in turn.
        var blocks = new IntPtr[64];
        for (int i = 0; i < blocks.Length; i++)
        {
            blocks[i] = alloc(ud, IntPtr.Zero, 7 /* a userdata: the tag Lua passes for new objects */, (nuint)osize);
            Assert.NotEqual(IntPtr.Zero, blocks[i]);
            Assert.Equal(0, (long)blocks[i] % 16);
            // The fill value is the index, 0 to 63, and the later one is the index plus 100, so
            // old and new contents cannot be confused and each block can be told from the others.
            new Span<byte>((void*)blocks[i], osize).Fill((byte)i);
        }
        // Freeing the even blocks leaves holes between live ones, so the resizes below may reuse
        // memory right beside blocks still in use.
        for (int i = 0; i < blocks.Length; i += 2)
        {
            Assert.Equal(IntPtr.Zero, alloc(ud, blocks[i], (nuint)osize, 0));
            blocks[i] = IntPtr.Zero;
        }
        for (int i = 1; i < blocks.Length; i += 2)
        {
            blocks[i] = alloc(ud, blocks[i], (nuint)osize, (nuint)nsize);
            Assert.NotEqual(IntPtr.Zero, blocks[i]);
            Assert.True(new Span<byte>((void*)blocks[i], Math.Min(osize, nsize)).IndexOfAnyExcept((byte)i) < 0, $"block {i} lost its contents");
            new Span<byte>((void*)blocks[i], nsize).Fill((byte)(i + 100));
        }
        // Runs only after all resizes and fills are done, because an overlap may not show until a
        // later block is written.
        for (int i = 1; i < blocks.Length; i += 2)
        {
            Assert.True(new Span<byte>((void*)blocks[i], nsize).IndexOfAnyExcept((byte)(i + 100)) < 0, $"block {i} was overwritten");
            alloc(ud, blocks[i], (nuint)nsize, 0);
        }
        Assert.Equal(IntPtr.Zero, alloc(ud, IntPtr.Zero, 0, 0));
    }

    [Fact]
    public void Objects_of_every_size_survive_collections_and_their_memory_is_reused()
    {
        LuaValueTypes.Register<Vec2>();
        using var env = new LuaEnv();
        LuaBuiltins.AddAll(env);
        // The baseline is taken after one warm-up round, so memory that is set up once does not
        // count as growth. Fifteen more rounds may then add less than 64 KB, the unit in which
        // collectgarbage('count') reports. The string lengths run from 0 to 899 plus the index
        // digits, reaching both sides of the 512-byte limit.
        Assert.Equal(true, LuaAssert.Eval(env, """
            (function()
              local V, lpeg = CS.Kiln.Lua.Tests.Binding.Vec2, require('lpeg')
              local function churn(round)
                local t, vs = {}, {}
                for i = 1, 3000 do
                  t[i] = string.rep('x', (i * 7 + round) % 900) .. i  -- short and long strings
                  vs[i] = V(i, -round)
                end
                for i = 1, 3000, 2 do t[i] = nil end                  -- the table shrinks at its next rehash
                local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1); return b * 2 end)
                local words = lpeg.Ct((lpeg.C(lpeg.R('az') ^ 1) * lpeg.P(' ') ^ 0) ^ 0)
                collectgarbage()
                for i = 2, 3000, 2 do
                  if t[i] ~= string.rep('x', (i * 7 + round) % 900) .. i or vs[i].x ~= i or vs[i].y ~= -round then return false end
                end
                return co(1) == 2 and co(5) == 10 and #words:match('one two three') == 3
              end
              churn(0)
              collectgarbage()
              local base = collectgarbage('count')
              for round = 1, 15 do
                if not churn(round) then return false end
              end
              collectgarbage()
              collectgarbage()
              return collectgarbage('count') < base + 64
            end)()
            """));
    }

    [Fact]
    public void Closing_a_state_gives_its_pool_back()
    {
        long before = LuaApi.PooledBytes();
        var env = new LuaEnv();
        env.DoString("local t = {} for i = 1, 100000 do t[i] = {i} end");
        // 100,000 small tables must add more than 4,000,000 bytes, about 40 each, which proves
        // that the pool was really used before its return is checked.
        Assert.True(LuaApi.PooledBytes() > before + 4_000_000, $"{LuaApi.PooledBytes() - before} bytes pooled");
        env.Dispose();
        Assert.Equal(before, LuaApi.PooledBytes());
    }
}
