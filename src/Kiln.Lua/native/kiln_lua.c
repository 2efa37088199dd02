/* Raises Lua errors on behalf of managed callbacks. lua_error is a longjmp and must never unwind
   managed frames, so managed code reports failure by returning -1 with the message on the stack and
   this frame, plain C, raises it. The few Lua prototypes are declared here so no headers are needed;
   the symbols resolve against liblua5.3, which the host loads with RTLD_GLOBAL beforehand. */
typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef int (*lua_CFunction)(lua_State *L);

extern lua_Integer lua_tointegerx(lua_State *L, int idx, int *isnum);
extern int lua_error(lua_State *L);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern int lua_type(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_rawget(lua_State *L, int idx);
extern int lua_rawgeti(lua_State *L, int idx, lua_Integer n);
extern void lua_settop(lua_State *L, int idx);
extern void lua_rotate(lua_State *L, int idx, int n);
extern int lua_getmetatable(lua_State *L, int idx);
extern int lua_setmetatable(lua_State *L, int idx);
extern const void *lua_topointer(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern void *lua_newuserdata(lua_State *L, unsigned long size);
extern unsigned long lua_rawlen(lua_State *L, int idx);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern const char *lua_tolstring(lua_State *L, int idx, unsigned long *len);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void luaL_where(lua_State *L, int lvl);
extern void lua_concat(lua_State *L, int n);

#define KILN_TNIL 0
#define KILN_TNUMBER 3
#define KILN_TSTRING 4
#define KILN_TTABLE 5
#define KILN_TUSERDATA 7

#define KILN_REGISTRYINDEX (-1000000 - 1000)
#define KILN_UPVALUE(i) (KILN_REGISTRYINDEX - (i))

typedef int (*kiln_dispatch_fn)(lua_State *L, int id);
static kiln_dispatch_fn g_dispatch;

void kiln_set_dispatch(kiln_dispatch_fn fn) { g_dispatch = fn; }

/* A managed failure: -1 raises the value on top as it is (a script's own error crossing back), -2 raises the
   message on top with the calling line in front ("chunk:3: ..."), as luaL_error does. */
static int kiln_raise(lua_State *L, int n)
{
    if (n == -2 && lua_type(L, -1) == KILN_TSTRING)
    {
        luaL_where(L, 1);
        lua_rotate(L, -2, 1);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

static int kiln_call(lua_State *L)
{
    int id = (int)lua_tointegerx(L, KILN_UPVALUE(1), 0);
    int n = g_dispatch(L, id);
    if (n < 0)
        return kiln_raise(L, n);
    return n;
}

/* Pushes a closure that calls managed function number `id`. */
void kiln_push_function(lua_State *L, int id)
{
    lua_pushinteger(L, id);
    lua_pushcclosure(L, kiln_call, 1);
}


/* A script replaced an upvalue of the binding (debug.setupvalue): refuse rather than misuse the API. */
static int kiln_corrupted(lua_State *L)
{
    lua_pushfstring(L, "host binding upvalues were replaced");
    return lua_error(L);
}

/* __index of host objects and values. Upvalues: the members table, name -> closure for methods and events,
   name -> host function number for getters; and the indexer's host function number (or nil). A getter runs
   straight on this frame: the object is at 1. A key that names no member goes to the indexer: (object, key). */
static int kiln_index(lua_State *L)
{
    if (lua_type(L, KILN_UPVALUE(1)) != KILN_TTABLE)
        return kiln_corrupted(L);
    lua_pushvalue(L, 2);
    int t = lua_rawget(L, KILN_UPVALUE(1));
    int id;
    if (t == KILN_TNUMBER)
    {
        id = (int)lua_tointegerx(L, -1, 0);
        lua_settop(L, 1);
    }
    else if (t == KILN_TNIL && lua_type(L, KILN_UPVALUE(2)) == KILN_TNUMBER)
    {
        id = (int)lua_tointegerx(L, KILN_UPVALUE(2), 0);
        lua_settop(L, 2);
    }
    else
        return 1;
    int n = g_dispatch(L, id);
    if (n < 0)
        return kiln_raise(L, n);
    return n;
}

/* __newindex of host objects and values. Upvalues: the setters table (name -> host function number), the
   type's script name and the indexer's setter number (or nil). The setter sees (object, key, value). */
static int kiln_newindex(lua_State *L)
{
    if (lua_type(L, KILN_UPVALUE(1)) != KILN_TTABLE)
        return kiln_corrupted(L);
    /* Exactly (object, key, value) below the setter's number, even when a script calls this by hand. */
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    if (lua_rawget(L, KILN_UPVALUE(1)) == KILN_TNIL)
    {
        if (lua_type(L, KILN_UPVALUE(3)) == KILN_TNUMBER)
        {
            /* no member of that name: the indexer's setter */
            lua_settop(L, 3);
            lua_pushvalue(L, KILN_UPVALUE(3));
        }
        else
        {
            if (lua_type(L, KILN_UPVALUE(2)) != KILN_TSTRING)
                return kiln_corrupted(L);
            const char *key = lua_type(L, 2) == KILN_TSTRING ? lua_tolstring(L, 2, 0) : "?";
            lua_pushfstring(L, "cannot set '%s' on %s: no writable property or field of that name", key,
                            lua_tolstring(L, KILN_UPVALUE(2), 0));
            return kiln_raise(L, -2);
        }
    }
    int id = (int)lua_tointegerx(L, -1, 0);
    int n = g_dispatch(L, id);
    if (n < 0)
        return kiln_raise(L, n);
    return 0;
}

/* Replaces the five values on top of the stack (members, setters, type name, indexer getter and setter numbers
   or nils) by the __index and __newindex functions over them. */
void kiln_push_accessors(lua_State *L)
{
    /* stack: m s n ig is */
    lua_pushvalue(L, -5);                  /* m s n ig is m */
    lua_pushvalue(L, -3);                  /* m s n ig is m ig */
    lua_pushcclosure(L, kiln_index, 2);    /* m s n ig is index */
    lua_rotate(L, -6, 1);                  /* index m s n ig is */
    lua_rotate(L, -2, 1);                  /* index m s n is ig */
    lua_settop(L, -2);                     /* index m s n is */
    lua_pushcclosure(L, kiln_newindex, 3); /* index m newindex */
    lua_rotate(L, -2, 1);                  /* index newindex m */
    lua_settop(L, -2);                     /* index newindex */
}

/* Lua 5.3 keeps a full userdata's metatable and length just before its memory (struct Udata). When
   kiln_probe_layout has confirmed that layout on this library, the type check reads them directly. */
static int g_udata_layout;
#define KILN_UD_METATABLE(ud) (*(const void *const *)((const char *)(ud) - 3 * sizeof(void *)))
#define KILN_UD_LEN(ud) (*(const unsigned long *)((const char *)(ud) - 2 * sizeof(void *)))

int kiln_probe_layout(lua_State *L)
{
    void *ud = lua_newuserdata(L, 13);
    lua_createtable(L, 0, 0);
    const void *mt = lua_topointer(L, -1);
    lua_setmetatable(L, -2);
    g_udata_layout = KILN_UD_METATABLE(ud) == mt && KILN_UD_LEN(ud) == 13;
    lua_settop(L, -2);
    return g_udata_layout;
}

/* The userdata at idx when it carries a metatable made by the binding for the type number in its header:
   `metatables` holds, per type number, the identity of that metatable. NULL for any other value. */
void *kiln_check_userdata(lua_State *L, int idx, const void *const *metatables, int count)
{
    if (lua_type(L, idx) != KILN_TUSERDATA)
        return 0;
    void *ud = lua_touserdata(L, idx);
    if (g_udata_layout)
    {
        if (KILN_UD_LEN(ud) < 8)
            return 0;
        int type = *(int *)ud;
        if (type < 0 || type >= count || metatables[type] == 0)
            return 0;
        return KILN_UD_METATABLE(ud) == metatables[type] ? ud : 0;
    }
    if (lua_rawlen(L, idx) < 8)
        return 0;
    int type = *(int *)ud;
    if (type < 0 || type >= count || metatables[type] == 0 || !lua_getmetatable(L, idx))
        return 0;
    int ours = lua_topointer(L, -1) == metatables[type];
    lua_settop(L, -2);
    return ours ? ud : 0;
}

/* Pushes a new userdata of `size` bytes with the type number in its header and the metatable stored in
   the registry under `metatable`; returns its memory. */
void *kiln_new_userdata(lua_State *L, int size, int type, int metatable)
{
    void *ud = lua_newuserdata(L, (unsigned long)size);
    *(int *)ud = type;
    lua_rawgeti(L, KILN_REGISTRYINDEX, metatable);
    lua_setmetatable(L, -2);
    return ud;
}

/* A plain C function, built in the same step as the trampoline: the least a call from Lua into native code can
   cost, against which the benchmarks hold the binding's calls. */
int kiln_reference_increment(lua_State *L)
{
    lua_pushinteger(L, lua_tointegerx(L, 1, 0) + 1);
    return 1;
}
