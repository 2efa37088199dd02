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

#define KILN_REGISTRYINDEX (-1000000 - 1000)
#define KILN_UPVALUE(i) (KILN_REGISTRYINDEX - (i))

typedef int (*kiln_dispatch_fn)(lua_State *L, int id);
static kiln_dispatch_fn g_dispatch;

void kiln_set_dispatch(kiln_dispatch_fn fn) { g_dispatch = fn; }

static int kiln_call(lua_State *L)
{
    int id = (int)lua_tointegerx(L, KILN_UPVALUE(1), 0);
    int n = g_dispatch(L, id);
    if (n < 0)
        return lua_error(L);
    return n;
}

/* Pushes a closure that calls managed function number `id`. */
void kiln_push_function(lua_State *L, int id)
{
    lua_pushinteger(L, id);
    lua_pushcclosure(L, kiln_call, 1);
}

/* Raises the value on top of the stack; for the benchmark of the raise path itself. */
int kiln_raise(lua_State *L) { return lua_error(L); }
