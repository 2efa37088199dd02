/*
 * Binds the Lua 5.3 C API and a native trampoline library to static function pointers, and wraps
 * them in methods that managed code calls with a raw state pointer. A state starts with NewState
 * and ends with Close; in between, the wrappers exchange values with Lua through its stack: push,
 * call, read by index, pop. The wrappers hardly check their arguments, so the caller answers for
 * valid indexes, free stack slots and the right value types. Text crosses as UTF-8 through
 * PushString and ToString, raw bytes through PushBytes and ToBytes.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace KilnEngine.Scripting.Native;

/// <summary>
/// The thin Lua 5.3 C API, as unmanaged function pointers resolved once. Functions that can neither allocate
/// (and so run a collection step with finalizers that call back into managed code) nor raise are marked
/// SuppressGCTransition; everything else takes the normal transition. No function here may raise a Lua error
/// into managed frames: callers use the protected forms.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// Pseudo-index of the registry in Lua 5.3 with its default stack limit of 1000000; a library
    /// built with another limit would need another number here.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// Passed to PCall as nresults, it keeps all results; compare GetTop before and after to count
    /// them.
    /// </summary>
    public const int MultipleResults = -1;
    /// <summary>
    /// The registry slot in which Lua 5.3 keeps the table of globals; PushGlobals reads it.
    /// </summary>
    public const int RidxGlobals = 2;
    /// <summary>
    /// Ref returns RefNil for a nil value. Both numbers are negative, and Unref ignores negative
    /// references, so either can mark "nothing held".
    /// </summary>
    public const int NoRef = -2, RefNil = -1;

    /// <summary>
    /// Values returned by Type and by the raw getters. TNone means that the index holds no slot at
    /// all, unlike TNil, which is a stored nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Status codes of PCall and LoadBuffer, numbered as in Lua 5.3. The gap at 1 is Lua's yield
    /// status.
    /// </summary>
    public const int Ok = 0, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrGcMm = 5, ErrErr = 6;

    /// <summary>
    /// Upvalues lie just below the registry index and count from 1: UpvalueIndex(1) is -1001001.
    /// Meaningful only inside a running C closure.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// Looks up an export of the Lua library itself; the trampoline's exports go through
    /// LuaNativeLibrary.Symbol directly.
    /// </summary>
    static IntPtr L(string name) => LuaNativeLibrary.Symbol(LuaNativeLibrary.Lua, name);

    // Quick, non-allocating, non-raising.
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> s_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)L("lua_gettop");
    /// <summary>
    /// SuppressGCTransition fits because Lua 5.3 only moves the top and clears slots here; it runs
    /// no Lua code. While such a call runs, the .NET collector cannot suspend the thread, so the
    /// callee has to be short and must not call back into managed code.
    /// </summary>
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> s_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_settop");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> s_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_pushvalue");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> s_rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)L("lua_rotate");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_absindex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_absindex");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_type");
    /// <summary>
    /// Reads a numeric string without changing the stack slot, so no Lua string is created, in
    /// contrast to lua_tolstring.
    /// </summary>
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> s_tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)L("lua_tonumberx");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> s_tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)L("lua_tointegerx");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_isinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_isinteger");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_toboolean");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> s_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_touserdata");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> s_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_topointer");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> s_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)L("lua_rawequal");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> s_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)L("lua_pushnil");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> s_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)L("lua_pushnumber");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> s_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)L("lua_pushinteger");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> s_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_pushboolean");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> s_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)L("lua_pushlightuserdata");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_getmetatable");
    /// <summary>
    /// The raw getters bypass metamethods, which is what keeps them from running Lua code and lets
    /// them stay in the quick group.
    /// </summary>
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_rawget");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> s_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)L("lua_rawgeti");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr, int> s_rawgetp = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr, int>)L("lua_rawgetp");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> s_rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)L("lua_rawlen");

    // May allocate (and so run finalizers) or call into Lua.
    static readonly delegate* unmanaged[Cdecl]<IntPtr> s_newstate = (delegate* unmanaged[Cdecl]<IntPtr>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_new_state");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_openlibs = (delegate* unmanaged[Cdecl]<IntPtr, void>)L("luaL_openlibs");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_close_state");
    /// <summary>
    /// Belongs to the slower group because converting a number creates a string, and that can start
    /// a collection step with finalizers.
    /// </summary>
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, UIntPtr*, byte*> s_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, UIntPtr*, byte*>)L("lua_tolstring");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, UIntPtr, byte*> s_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, UIntPtr, byte*>)L("lua_pushlstring");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> s_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)L("lua_pushcclosure");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> s_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("lua_createtable");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, UIntPtr, IntPtr> s_newuserdata = (delegate* unmanaged[Cdecl]<IntPtr, UIntPtr, IntPtr>)L("lua_newuserdata");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> s_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_setmetatable");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> s_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)L("lua_rawset");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long, void> s_rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, long, void>)L("lua_rawseti");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> s_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_next");
    /// <summary>
    /// Runs arbitrary Lua code, which can call managed functions again, so the normal transition is
    /// required.
    /// </summary>
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> s_pcallk = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)L("lua_pcallk");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, UIntPtr, byte*, byte*, int> s_loadbufferx = (delegate* unmanaged[Cdecl]<IntPtr, byte*, UIntPtr, byte*, byte*, int>)L("luaL_loadbufferx");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> s_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("luaL_ref");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> s_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("luaL_unref");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> s_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)L("lua_gc");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> s_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_checkstack");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> s_newthread = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)L("lua_newthread");

    // The trampoline: managed callbacks that fail return -1 and it raises the message they pushed.
    static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_setDispatch = (delegate* unmanaged[Cdecl]<IntPtr, void>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_set_dispatch");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> s_pushFunction = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_push_function");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_pushAccessors = (delegate* unmanaged[Cdecl]<IntPtr, void>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_push_accessors");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr*, int, IntPtr> s_checkUserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr*, int, IntPtr>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_check_userdata");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr> s_newUserdata = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_new_userdata");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> s_pushConstructor = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_push_constructor");
    static readonly delegate* unmanaged[Cdecl]<int*, int*, int> s_constructorLayout = (delegate* unmanaged[Cdecl]<int*, int*, int>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_ctor_layout");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<long> s_poolBytes = (delegate* unmanaged[Cdecl, SuppressGCTransition]<long>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_pool_bytes");
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr*, IntPtr> s_getallocf = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr*, IntPtr>)L("lua_getallocf");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_probeLayout = (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaNativeLibrary.Symbol(LuaNativeLibrary.Trampoline, "kiln_probe_layout");

    [MethodImpl(MethodImplOptions.NoInlining)] public static int GetTop(IntPtr l) => s_gettop(l);
    [MethodImpl(MethodImplOptions.NoInlining)] public static void SetTop(IntPtr l, int idx) => s_settop(l, idx);
    /// <summary>
    /// A negative top counts from the end: n = 1 sets the top to -2, which drops one value, and n =
    /// 0 gives -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static void Pop(IntPtr l, int n) => s_settop(l, -n - 1);
    [MethodImpl(MethodImplOptions.NoInlining)] public static void PushValue(IntPtr l, int idx) => s_pushvalue(l, idx);
    /// <summary>
    /// Rotates the slots from idx to the top by n places towards the top, or downwards for a
    /// negative n, whose size may not exceed the number of slots rotated.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static void Rotate(IntPtr l, int idx, int n) => s_rotate(l, idx, n);
    /// <summary>
    /// Moves the top value down to idx: with a b c on the stack, Insert at 1 leaves c a b.
    /// </summary>
    public static void Insert(IntPtr l, int idx) => s_rotate(l, idx, 1);
    /// <summary>
    /// Rotates the slot up to the top and then drops it: with a b c, Remove at 1 goes through b c a
    /// to b c.
    /// </summary>
    public static void Remove(IntPtr l, int idx) { s_rotate(l, idx, -1); s_settop(l, -2); }
    /// <summary>
    /// Turns -1 into 5 when five values are on the stack; positive and pseudo-indexes come back as
    /// they are. Take it before pushing, since a push shifts the meaning of negative indexes.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static int AbsIndex(IntPtr l, int idx) => s_absindex(l, idx);
    [MethodImpl(MethodImplOptions.NoInlining)] public static int Type(IntPtr l, int idx) => s_type(l, idx);
    /// <summary>
    /// Returns 0 when the value does not convert, so only isnum tells that apart from a real 0. It
    /// may be null if the caller does not care.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static double ToNumberX(IntPtr l, int idx, int* isnum) => s_tonumberx(l, idx, isnum);
    /// <summary>
    /// Accepts floats and numeric strings with an exact integer value: 3.0 gives 3, while 3.5 gives
    /// 0 with isnum cleared.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static long ToIntegerX(IntPtr l, int idx, int* isnum) => s_tointegerx(l, idx, isnum);
    /// <summary>
    /// Tests the stored subtype, not convertibility: the float 3.0 and the string "3" both give
    /// false.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static bool IsInteger(IntPtr l, int idx) => s_isinteger(l, idx) != 0;
    /// <summary>
    /// Lua's truth rule: only nil, false and an index without a slot give false; 0 and the empty
    /// string give true.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static bool ToBoolean(IntPtr l, int idx) => s_toboolean(l, idx) != 0;
    [MethodImpl(MethodImplOptions.NoInlining)] public static IntPtr ToUserdata(IntPtr l, int idx) => s_touserdata(l, idx);
    [MethodImpl(MethodImplOptions.NoInlining)] public static IntPtr ToPointer(IntPtr l, int idx) => s_topointer(l, idx);
    /// <summary>
    /// Compares without the __eq metamethod and gives false if either index holds no slot.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static bool RawEqual(IntPtr l, int a, int b) => s_rawequal(l, a, b) != 0;
    [MethodImpl(MethodImplOptions.NoInlining)] public static void PushNil(IntPtr l) => s_pushnil(l);
    [MethodImpl(MethodImplOptions.NoInlining)] public static void PushNumber(IntPtr l, double n) => s_pushnumber(l, n);
    [MethodImpl(MethodImplOptions.NoInlining)] public static void PushInteger(IntPtr l, long n) => s_pushinteger(l, n);
    [MethodImpl(MethodImplOptions.NoInlining)] public static void PushBoolean(IntPtr l, bool b) => s_pushboolean(l, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.NoInlining)] public static void PushLightUserdata(IntPtr l, IntPtr p) => s_pushlightuserdata(l, p);
    /// <summary>
    /// Pushes the metatable only when it returns true, so pop only in that case.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static bool GetMetatable(IntPtr l, int idx) => s_getmetatable(l, idx) != 0;
    /// <summary>
    /// Replaces the key on top of the stack by its value and returns that value's type. The slot at
    /// idx has to be a table.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static int RawGet(IntPtr l, int idx) => s_rawget(l, idx);
    [MethodImpl(MethodImplOptions.NoInlining)] public static int RawGetI(IntPtr l, int idx, long n) => s_rawgeti(l, idx, n);
    [MethodImpl(MethodImplOptions.NoInlining)] public static int RawGetP(IntPtr l, int idx, IntPtr p) => s_rawgetp(l, idx, p);
    /// <summary>
    /// Ignores __len: the byte count for a string, the border for a table, the block size for a
    /// full userdata and 0 for other values.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static long RawLen(IntPtr l, int idx) => (long)s_rawlen(l, idx);
    /// <summary>
    /// Reserves room for n more values and returns false if it cannot. Pushing does not grow the
    /// stack by itself, so call this before pushing many values.
    /// </summary>
    public static bool CheckStack(IntPtr l, int n) => s_checkstack(l, n) != 0;

    /// <summary>A new state on the trampoline's pooled small-block allocator; close it with <see cref="Close"/> only.</summary>
    public static IntPtr NewState() => s_newstate();
    public static void OpenLibs(IntPtr l) => s_openlibs(l);
    /// <summary>Closes a state made by <see cref="NewState"/> and frees its allocator's memory.</summary>
    public static void Close(IntPtr l) => s_close(l);
    /// <summary>
    /// The pointer leads into Lua's own memory and holds only while the string stays reachable, for
    /// example on the stack. A value that is neither string nor number gives null and length 0; a
    /// number in the slot is turned into a string.
    /// </summary>
    public static byte* ToLString(IntPtr l, int idx, out int length)
    {
        UIntPtr len;
        var p = s_tolstring(l, idx, &len);
        length = (int)len;
        return p;
    }
    /// <summary>
    /// Lua copies the bytes, so the buffer can be released on return. The length decides the end,
    /// so zero bytes may occur inside.
    /// </summary>
    public static void PushLString(IntPtr l, byte* s, int length) => s_pushlstring(l, s, (UIntPtr)length);
    /// <summary>
    /// Pops n upvalues, at most 255, and pushes the closure that holds them.
    /// </summary>
    public static void PushCClosure(IntPtr l, IntPtr fn, int n) => s_pushcclosure(l, fn, n);
    /// <summary>
    /// The two counts only reserve space for array and hash entries; the table can still grow.
    /// </summary>
    public static void CreateTable(IntPtr l, int narr, int nrec) => s_createtable(l, narr, nrec);
    /// <summary>
    /// A plain block without the type number that NewTypedUserdata puts in the header. Lua does not
    /// move it, but frees it once the userdata is collected.
    /// </summary>
    public static IntPtr NewUserdata(IntPtr l, int size) => s_newuserdata(l, (UIntPtr)size);
    /// <summary>
    /// Pops the table, or nil to clear. Lua marks the object for finalization at this moment, so
    /// __gc has to be in the metatable already.
    /// </summary>
    public static void SetMetatable(IntPtr l, int idx) => s_setmetatable(l, idx);
    /// <summary>
    /// Expects the key below the value and pops both. Lua raises an error for a nil or NaN key, so
    /// callers have to rule those out.
    /// </summary>
    public static void RawSet(IntPtr l, int idx) => s_rawset(l, idx);
    public static void RawSetI(IntPtr l, int idx, long n) => s_rawseti(l, idx, n);
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end;
    /// start with nil. Do not call ToLString or ToString on a number key during the walk, since the
    /// in-place conversion changes the key that the next step looks up.
    /// </summary>
    public static int Next(IntPtr l, int idx) => s_next(l, idx);
    /// <summary>
    /// Pops the function and its arguments, then leaves either the results or one error value. msgh
    /// is the stack index of a message handler, or 0 for none. The two zeros mean no continuation,
    /// so the called code cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr l, int nargs, int nresults, int msgh) => s_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
    /// <summary>
    /// Pops the top value and stores it in the table at t under a free integer key, which keeps it
    /// from being collected until Unref is called with that key.
    /// </summary>
    public static int Ref(IntPtr l, int t) => s_ref(l, t);
    public static void Unref(IntPtr l, int t, int r) => s_unref(l, t, r);
    /// <summary>
    /// What data and the result mean depends on the operation chosen by what.
    /// </summary>
    public static int Gc(IntPtr l, int what, int data) => s_gc(l, what, data);
    /// <summary>
    /// Pushes the new coroutine as well as returning its pointer; the pointer is valid only while
    /// something in Lua still refers to that thread.
    /// </summary>
    public static IntPtr NewThread(IntPtr l) => s_newthread(l);
    /// <summary>
    /// If fn was made from a delegate, the delegate has to be kept alive for as long as native code
    /// can call through it.
    /// </summary>
    public static void SetDispatch(IntPtr fn) => s_setDispatch(fn);

    /// <summary>Replaces (members, setters, type name) on top of the stack by native __index and __newindex.</summary>
    public static void PushAccessors(IntPtr l) => s_pushAccessors(l);

    /// <summary>Checks, on a live state, where this library keeps a userdata's metatable (lets the type check read it directly).</summary>
    public static bool ProbeUserdataLayout(IntPtr l) => s_probeLayout(l) != 0;

    /// <summary>The binding's userdata at idx (checked against the metatable identities per type number), or zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr CheckUserdata(IntPtr l, int idx, IntPtr* metatables, int count) => s_checkUserdata(l, idx, metatables, count);

    /// <summary>Pushes a userdata with the type number in its header and the metatable under registry reference <paramref name="metatable"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr NewTypedUserdata(IntPtr l, int size, int type, int metatable) => s_newUserdata(l, size, type, metatable);
    /// <summary>
    /// Only a number identifies the function to native code, so no managed object is pinned or
    /// handed over.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static void PushFunction(IntPtr l, int id) => s_pushFunction(l, id);

    /// <summary>Replaces the value type's metatable on top by its C constructor over the description at <paramref name="ctor"/>.</summary>
    public static void PushConstructor(IntPtr l, IntPtr ctor) => s_pushConstructor(l, ctor);

    /// <summary>Bytes that the allocators of all open states hold in their block pools.</summary>
    internal static long PooledBytes() => s_poolBytes();

    /// <summary>The state's allocator function and its argument.</summary>
    internal static IntPtr GetAllocator(IntPtr l, out IntPtr ud)
    {
        // The address of a stack local can be passed without pinning, which an out parameter would
        // need; the value is copied out afterwards.
        IntPtr u;
        var f = s_getallocf(l, &u);
        ud = u;
        return f;
    }

    /// <summary>The trampoline's layout of constructor descriptions: a field's size (returned), where fields start, argument slots.</summary>
    public static int ConstructorLayout(out int fieldsAt, out int argSlots)
    {
        // The native side writes both values through these pointers, while the field size comes
        // back as the return value.
        int f, a;
        int size = s_constructorLayout(&f, &a);
        (fieldsAt, argSlots) = (f, a);
        return size;
    }

    /// <summary>
    /// Lua reads the mode as a C string, hence the zero byte at the end; "t" admits text chunks
    /// only.
    /// </summary>
    static readonly byte[] s_textMode = "t\0"u8.ToArray();

    /// <summary>Compiles source text only: precompiled chunks can crash the interpreter, so they are refused.</summary>
    public static int LoadBuffer(IntPtr l, ReadOnlySpan<byte> chunk, string name)
    {
        // The chunk name is also read as a C string, so the terminator is added here, and a zero
        // character inside the name would cut it short in error messages.
        var nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        // An empty chunk pins to a null pointer, which does no harm because Lua does not read it
        // when the size is 0. On Ok the compiled function is on the stack, otherwise the error
        // message.
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
        fixed (byte* mode = s_textMode)
            return s_loadbufferx(l, c, (UIntPtr)chunk.Length, n, mode);
    }

    /// <summary>Pushes a string (UTF-8) without a heap buffer for short texts.</summary>
    public static void PushString(IntPtr l, string? s)
    {
        // A null string becomes Lua nil, not an empty string, and still takes one stack slot.
        if (s is null) { s_pushnil(l); return; }
        // The bound is (length + 1) * 3, computed without scanning the text: up to 169 chars it is
        // at most 510 and the stack buffer is used; 170 chars give 513 and take the array below.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            s_pushlstring(l, buffer, (UIntPtr)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* b = bytes) s_pushlstring(l, b, (UIntPtr)bytes.Length);
    }

    /// <summary>
    /// Pushes the bytes unchanged, without any encoding step.
    /// </summary>
    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to null; with length 0 Lua pushes its empty string and leaves the
        // pointer alone.
        fixed (byte* b = bytes) s_pushlstring(l, b, (UIntPtr)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> (numbers are converted in place, as Lua does), or null.</summary>
    public static string? ToString(IntPtr l, int idx)
    {
        // Other types return null here, before the slower call. For a number, the slot itself
        // changes from 10 to "10".
        int t = s_type(l, idx);
        if (t != TString && t != TNumber) return null;
        var p = ToLString(l, idx, out int n);
        // Bytes that are not valid UTF-8 are decoded to replacement characters, so binary data
        // should go through ToBytes.
        return p == null ? null : Encoding.UTF8.GetString(p, n);
    }

    /// <summary>
    /// Same rules as ToString but without decoding; the array is a copy and stays valid after the
    /// Lua string is collected.
    /// </summary>
    public static byte[]? ToBytes(IntPtr l, int idx)
    {
        int t = s_type(l, idx);
        if (t != TString && t != TNumber) return null;
        var p = ToLString(l, idx, out int n);
        return p == null ? null : new ReadOnlySpan<byte>(p, n).ToArray();
    }

    /// <summary>
    /// Uses Lua's own names, in which light and full userdata share one; a number outside the known
    /// range gives "?".
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value", TNil => "nil", TBoolean => "boolean", TLightUserdata => "userdata", TNumber => "number",
        TString => "string", TTable => "table", TFunction => "function", TUserdata => "userdata", TThread => "thread",
        _ => "?",
    };

    /// <summary>
    /// Pushes the value that Ref stored in the registry under r. RefNil yields nil, as nothing is
    /// stored under it.
    /// </summary>
    public static void GetRegistry(IntPtr l, int r) => s_rawgeti(l, RegistryIndex, r);
    public static void PushGlobals(IntPtr l) => s_rawgeti(l, RegistryIndex, RidxGlobals);

    /// <summary>t[k] = top, raw, where t is at <paramref name="idx"/>; pops the value.</summary>
    public static void RawSetField(IntPtr l, int idx, string key)
    {
        // Has to come before the push: with t and v on the stack, idx -2 means t, but once the key
        // is pushed it would mean v. Made absolute, it stays 1.
        idx = s_absindex(l, idx);
        PushString(l, key);
        // Swaps the top two slots, because the key was pushed above the value and rawset wants it
        // below: t v k becomes t k v.
        s_rotate(l, -2, 1);
        s_rawset(l, idx);
    }

    /// <summary>Pushes t[k], raw, where t is at <paramref name="idx"/>; returns its type.</summary>
    public static int RawGetField(IntPtr l, int idx, string key)
    {
        // Fixed before the key is pushed, for the same reason as in RawSetField. The key is then
        // replaced by the value, so the stack grows by one, also when the result is nil.
        idx = s_absindex(l, idx);
        PushString(l, key);
        return s_rawget(l, idx);
    }

    /// <summary>
    /// Lua 5.3 by default reserves one pointer-sized area directly in front of each lua_State,
    /// which this reads without a native call. A new coroutine starts with a copy of the main
    /// thread's area.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint GetExtraSpace(IntPtr l) => *(nint*)((byte*)l - sizeof(nint));

    /// <summary>
    /// Writes the area of this one thread only. Set it on the main state before creating
    /// coroutines, since existing ones keep the value they were created with.
    /// </summary>
    public static void SetExtraSpace(IntPtr l, nint value) => *(nint*)((byte*)l - sizeof(nint)) = value;
}
