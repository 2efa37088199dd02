/* Raises Lua errors on behalf of managed callbacks. lua_error is a longjmp and must never unwind
   managed frames, so managed code reports failure by returning -1 with the message on the stack and
   this frame, plain C, raises it. The few Lua prototypes are declared here so no headers are needed;
   the symbols resolve against liblua5.3, which the host loads with RTLD_GLOBAL beforehand. */
#include <float.h>
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef int (*lua_CFunction)(lua_State *L);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);

extern lua_State *lua_newstate(lua_Alloc f, void *ud);
extern void lua_close(lua_State *L);
extern lua_CFunction lua_atpanic(lua_State *L, lua_CFunction panicf);
extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern int lua_gettop(lua_State *L);
extern double lua_tonumberx(lua_State *L, int idx, int *isnum);

extern lua_Integer lua_tointegerx(lua_State *L, int idx, int *isnum);
extern int lua_error(lua_State *L);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern int lua_type(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_rawget(lua_State *L, int idx);
extern int lua_next(lua_State *L, int idx);
extern void lua_pushnil(lua_State *L);
extern int lua_checkstack(lua_State *L, int n);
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
#define KILN_TLIGHTUSERDATA 2
#define KILN_TNUMBER 3
#define KILN_TSTRING 4
#define KILN_TTABLE 5
#define KILN_TFUNCTION 6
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

/* What the accessors know of each member name, found by the address of the name's text. A Lua string is one
   object while it lives, and these names live as keys of the members (or setters) table that the same closure
   holds, so no other string can have their address. A name met at another address (a long string built at run
   time, or no member at all) takes the table look-up, which decides as before; so does everything after a script
   rebuilt those tables through the debug library, where a stale entry still reaches only a member of the type. */
typedef struct
{
    const char *name;
    /* __index: a getter's number times 2, or the upvalue that holds a method's closure, times 2 plus 1;
       __newindex: a setter's number */
    int what;
} kiln_name;

typedef struct
{
    const void *self; /* its own address: no other userdata can pass for this one */
    unsigned mask;
    int shift;
    kiln_name names[];
} kiln_names;

/* Upvalues a C closure can have (MAXUPVAL in Lua 5.3). */
#define KILN_MAX_UPVALUES 255

static unsigned kiln_slot(const kiln_names *n, const char *name)
{
    return (unsigned)(((unsigned long long)(uintptr_t)name * 0x9E3779B97F4A7C15ull) >> n->shift) & n->mask;
}

static int kiln_find_name(const kiln_names *n, const char *name)
{
    for (unsigned i = kiln_slot(n, name);; i = (i + 1) & n->mask)
    {
        if (n->names[i].name == name)
            return n->names[i].what;
        if (!n->names[i].name)
            return -1;
    }
}

static void kiln_add_name(kiln_names *n, const char *name, int what)
{
    unsigned i = kiln_slot(n, name);
    while (n->names[i].name)
        i = (i + 1) & n->mask;
    n->names[i].name = name;
    n->names[i].what = what;
}

/* Pushes an empty name table with room for the string keys of the table at t (at most half full). */
static kiln_names *kiln_new_names(lua_State *L, int t)
{
    int count = 0;
    lua_pushnil(L);
    while (lua_next(L, t))
    {
        count += lua_type(L, -2) == KILN_TSTRING;
        lua_settop(L, -2);
    }
    unsigned size = 8;
    int bits = 3;
    while (size < 2u * (unsigned)count)
    {
        size <<= 1;
        bits++;
    }
    size_t bytes = offsetof(kiln_names, names) + size * sizeof(kiln_name);
    kiln_names *n = (kiln_names *)lua_newuserdata(L, (unsigned long)bytes);
    memset(n, 0, bytes);
    n->self = n;
    n->mask = size - 1;
    n->shift = 64 - bits;
    return n;
}

static int kiln_run(lua_State *L, int id)
{
    int n = g_dispatch(L, id);
    if (n < 0)
        return kiln_raise(L, n);
    return n;
}

/* __index of host objects and values. Upvalues: the member names; the members table, name -> closure for methods
   and events, name -> host function number for getters; the indexer's host function number (or nil); then the
   closures of the members table, as many as fit. A getter runs straight on this frame: the object is at 1. A key
   that names no member goes to the indexer: (object, key). */
static int kiln_index(lua_State *L)
{
    const kiln_names *names = (const kiln_names *)lua_touserdata(L, KILN_UPVALUE(1));
    if (!names || names->self != names)
        return kiln_corrupted(L);
    if (lua_type(L, 2) == KILN_TSTRING)
    {
        int what = kiln_find_name(names, lua_tolstring(L, 2, 0));
        if (what >= 0)
        {
            if (!(what & 1))
                return kiln_run(L, what >> 1);
            lua_pushvalue(L, KILN_UPVALUE(what >> 1));
            return 1;
        }
    }
    if (lua_type(L, KILN_UPVALUE(2)) != KILN_TTABLE)
        return kiln_corrupted(L);
    lua_pushvalue(L, 2);
    int t = lua_rawget(L, KILN_UPVALUE(2));
    int id;
    if (t == KILN_TNUMBER)
    {
        id = (int)lua_tointegerx(L, -1, 0);
        lua_settop(L, 1);
    }
    else if (t == KILN_TNIL && lua_type(L, KILN_UPVALUE(3)) == KILN_TNUMBER)
    {
        id = (int)lua_tointegerx(L, KILN_UPVALUE(3), 0);
        lua_settop(L, 2);
    }
    else
        return 1;
    return kiln_run(L, id);
}

/* __newindex of host objects and values. Upvalues: the setter names, the setters table (name -> host function
   number), the type's script name and the indexer's setter number (or nil). The setter sees (object, key, value). */
static int kiln_newindex(lua_State *L)
{
    const kiln_names *names = (const kiln_names *)lua_touserdata(L, KILN_UPVALUE(1));
    if (!names || names->self != names)
        return kiln_corrupted(L);
    /* Exactly (object, key, value), even when a script calls this by hand. */
    lua_settop(L, 3);
    if (lua_type(L, 2) == KILN_TSTRING)
    {
        int id = kiln_find_name(names, lua_tolstring(L, 2, 0));
        if (id >= 0)
        {
            kiln_run(L, id);
            return 0;
        }
    }
    if (lua_type(L, KILN_UPVALUE(2)) != KILN_TTABLE)
        return kiln_corrupted(L);
    lua_pushvalue(L, 2);
    if (lua_rawget(L, KILN_UPVALUE(2)) == KILN_TNIL)
    {
        if (lua_type(L, KILN_UPVALUE(4)) == KILN_TNUMBER)
        {
            /* no member of that name: the indexer's setter */
            lua_settop(L, 3);
            lua_pushvalue(L, KILN_UPVALUE(4));
        }
        else
        {
            if (lua_type(L, KILN_UPVALUE(3)) != KILN_TSTRING)
                return kiln_corrupted(L);
            const char *key = lua_type(L, 2) == KILN_TSTRING ? lua_tolstring(L, 2, 0) : "?";
            lua_pushfstring(L, "cannot set '%s' on %s: no writable property or field of that name", key,
                            lua_tolstring(L, KILN_UPVALUE(3), 0));
            return kiln_raise(L, -2);
        }
    }
    kiln_run(L, (int)lua_tointegerx(L, -1, 0));
    return 0;
}

/* Replaces the five values on top of the stack (members, setters, type name, indexer getter and setter numbers
   or nils) by the __index and __newindex functions over them. */
void kiln_push_accessors(lua_State *L)
{
    int m = lua_gettop(L) - 4, s = m + 1, n = m + 2, ig = m + 3, is = m + 4;
    lua_checkstack(L, KILN_MAX_UPVALUES + 8);
    kiln_names *names = kiln_new_names(L, m);
    lua_pushvalue(L, m);
    lua_pushvalue(L, ig);
    int upvalues = 3;
    lua_pushnil(L);
    while (lua_next(L, m))
    {
        int t = lua_type(L, -1);
        if (lua_type(L, -2) == KILN_TSTRING)
        {
            const char *name = lua_tolstring(L, -2, 0);
            if (t == KILN_TNUMBER)
                kiln_add_name(names, name, (int)lua_tointegerx(L, -1, 0) * 2);
            else if (t == KILN_TFUNCTION && upvalues < KILN_MAX_UPVALUES)
            {
                /* the closure goes below the key, among the upvalues being gathered */
                lua_rotate(L, -2, 1);
                upvalues++;
                kiln_add_name(names, name, upvalues * 2 + 1);
                continue;
            }
        }
        lua_settop(L, -2);
    }
    lua_pushcclosure(L, kiln_index, upvalues);
    names = kiln_new_names(L, s);
    lua_pushnil(L);
    while (lua_next(L, s))
    {
        if (lua_type(L, -2) == KILN_TSTRING && lua_type(L, -1) == KILN_TNUMBER)
            kiln_add_name(names, lua_tolstring(L, -2, 0), (int)lua_tointegerx(L, -1, 0));
        lua_settop(L, -2);
    }
    lua_pushvalue(L, s);
    lua_pushvalue(L, n);
    lua_pushvalue(L, is);
    lua_pushcclosure(L, kiln_newindex, 4);
    lua_rotate(L, m, 2); /* index newindex m s n ig is */
    lua_settop(L, m + 1);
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

/* Constructors of registered value types, in C: the host describes, per argument count, which argument (or
   constant) goes to which field of the value; numbers are read as the managed invokers read them. Anything
   outside that (another argument count, a value that does not convert, a type the description does not cover)
   goes to the managed constructor unchanged, which then gives the same result or raises the same error. */
enum { KILN_FLOAT = 1, KILN_DOUBLE = 2, KILN_INTEGER = 3 };

typedef struct
{
    int offset;         /* in the value, after the 8-byte header */
    int width;          /* bytes written: 1, 2, 4 or 8 */
    int kind;           /* KILN_FLOAT, KILN_DOUBLE or KILN_INTEGER */
    int arg;            /* the Lua argument after the class table (1..n), or 0 for the constant */
    long long constant; /* the bits written when arg is 0 */
    long long min, max; /* an integer argument's range */
} kiln_field;

#define KILN_CTOR_ARGS 8

typedef struct
{
    int size;                       /* userdata bytes: header and value */
    int type;                       /* the type number in the header */
    int fallback;                   /* host function number of the managed constructor */
    int first[KILN_CTOR_ARGS + 1];  /* per argument count, the first field written, or -1: managed */
    int count[KILN_CTOR_ARGS + 1];
    int clear[KILN_CTOR_ARGS + 1];  /* whether the fields leave bytes that must be zero */
    kiln_field fields[];
} kiln_ctor;

/* The layout the host writes descriptions in: the size of a field (returned), where the fields start and how
   many argument counts there are slots for (0..KILN_CTOR_ARGS). */
int kiln_ctor_layout(int *fields, int *slots)
{
    *fields = (int)offsetof(kiln_ctor, fields);
    *slots = KILN_CTOR_ARGS + 1;
    return (int)sizeof(kiln_field);
}

static void kiln_put(unsigned char *at, int width, long long bits)
{
    /* little-endian: the low bytes */
    switch (width)
    {
    case 1: { unsigned char b = (unsigned char)bits; memcpy(at, &b, 1); break; }
    case 2: { unsigned short b = (unsigned short)bits; memcpy(at, &b, 2); break; }
    case 4: { unsigned int b = (unsigned int)bits; memcpy(at, &b, 4); break; }
    default: memcpy(at, &bits, 8); break;
    }
}

/* Writes the value made from the n arguments into the userdata's memory; 0 when an argument does not convert. */
static int kiln_fill(lua_State *L, const kiln_ctor *c, int n, unsigned char *ud)
{
    ((int *)ud)[0] = c->type;
    ((int *)ud)[1] = 0;
    unsigned char *value = ud + 8;
    if (c->clear[n])
        memset(value, 0, (size_t)(c->size - 8));
    const kiln_field *f = c->fields + c->first[n], *end = f + c->count[n];
    for (; f < end; f++)
    {
        unsigned char *at = value + f->offset;
        int isnum;
        if (f->arg == 0)
            kiln_put(at, f->width, f->constant);
        else if (f->kind == KILN_FLOAT)
        {
            double d = lua_tonumberx(L, f->arg + 1, &isnum);
            if (!isnum || !(d >= -FLT_MAX && d <= FLT_MAX)) /* out of range, infinite or NaN: the managed rules */
                return 0;
            float x = (float)d;
            memcpy(at, &x, 4);
        }
        else if (f->kind == KILN_DOUBLE)
        {
            double d = lua_tonumberx(L, f->arg + 1, &isnum);
            if (!isnum)
                return 0;
            memcpy(at, &d, 8);
        }
        else
        {
            lua_Integer i = lua_tointegerx(L, f->arg + 1, &isnum);
            if (!isnum || i < f->min || i > f->max)
                return 0;
            kiln_put(at, f->width, i);
        }
    }
    return 1;
}

/* What a constructor closure knows in its state: the description and the identity of the type's metatable there
   (kept alive by the host's registry reference for the state's whole life). */
typedef struct
{
    const void *self; /* its own address: no other userdata can pass for this one */
    const kiln_ctor *ctor;
    void *metatable;
} kiln_ctor_state;

#define KILN_UD_SET_METATABLE(ud, mt) (*(void **)((char *)(ud) - 3 * sizeof(void *)) = (mt))

/* __call of a value type's class table. Upvalues: its kiln_ctor_state and the type's metatable. */
static int kiln_construct(lua_State *L)
{
    const kiln_ctor_state *s = (const kiln_ctor_state *)lua_touserdata(L, KILN_UPVALUE(1));
    if (!s || s->self != s)
        return kiln_corrupted(L);
    const kiln_ctor *c = s->ctor;
    int n = lua_gettop(L) - 1;
    if (n >= 0 && n <= KILN_CTOR_ARGS && c->first[n] >= 0)
    {
        unsigned char *ud = (unsigned char *)lua_newuserdata(L, (unsigned long)c->size);
        if (kiln_fill(L, c, n, ud))
        {
            /* What lua_setmetatable does for a new userdata and a metatable without __gc: a new object is
               white, so no barrier, and nothing to mark for finalization. */
            if (g_udata_layout)
                KILN_UD_SET_METATABLE(ud, s->metatable);
            else
            {
                if (lua_type(L, KILN_UPVALUE(2)) != KILN_TTABLE)
                    return kiln_corrupted(L);
                lua_pushvalue(L, KILN_UPVALUE(2));
                lua_setmetatable(L, -2);
            }
            return 1;
        }
        lua_settop(L, n + 1); /* the managed constructor sees the arguments alone */
    }
    int r = g_dispatch(L, c->fallback);
    if (r < 0)
        return kiln_raise(L, r);
    return r;
}

/* Replaces the value type's metatable on top of the stack (it must have no __gc) by a constructor closure over
   it and `ctor`, which must outlive the state. */
void kiln_push_constructor(lua_State *L, const kiln_ctor *ctor)
{
    kiln_ctor_state *s = (kiln_ctor_state *)lua_newuserdata(L, sizeof(kiln_ctor_state));
    s->self = s;
    s->ctor = ctor;
    s->metatable = (void *)lua_topointer(L, -2);
    lua_rotate(L, -2, 1);
    lua_pushcclosure(L, kiln_construct, 2);
}

/* The state's allocator: blocks up to KILN_POOL_MAX bytes come from size classes of 16 bytes carved from
   64 KiB chunks, with a free list per class; larger blocks go to malloc. Lua passes every block's size back
   (osize), so a block's class follows from its size and needs no header. All chunks go when the state closes. */
#define KILN_POOL_STEP 16
#define KILN_POOL_CLASSES 32
#define KILN_POOL_MAX (KILN_POOL_STEP * KILN_POOL_CLASSES)
#define KILN_POOL_CHUNK (64 * 1024)
#define KILN_POOL_ADOPTED 16
#define KILN_CLASS(size) (((size) - 1) / KILN_POOL_STEP)

typedef struct kiln_chunk
{
    struct kiln_chunk *next;
    void *align; /* keeps the blocks after it 16-byte aligned */
} kiln_chunk;

typedef struct
{
    void *free[KILN_POOL_CLASSES];
    kiln_chunk *chunks;
    char *bump, *end;
    /* malloc blocks that a shrink turned into small ones when no small block could be had (a shrink may not
       fail): they live in the free lists from then on and are freed with the chunks. */
    void *adopted[KILN_POOL_ADOPTED];
    int nadopted;
} kiln_pool;

/* Bytes all pools hold in chunks, for the checks that a closed state gives its memory back. */
static long long g_pool_bytes;

long long kiln_pool_bytes(void) { return __atomic_load_n(&g_pool_bytes, __ATOMIC_RELAXED); }

static void *kiln_pool_take(kiln_pool *p, size_t cls)
{
    void *b = p->free[cls];
    if (b)
    {
        p->free[cls] = *(void **)b;
        return b;
    }
    size_t size = (cls + 1) * KILN_POOL_STEP;
    if ((size_t)(p->end - p->bump) < size)
    {
        kiln_chunk *c = (kiln_chunk *)malloc(KILN_POOL_CHUNK);
        if (!c)
            return 0;
        __atomic_add_fetch(&g_pool_bytes, KILN_POOL_CHUNK, __ATOMIC_RELAXED);
        c->next = p->chunks;
        p->chunks = c;
        p->bump = (char *)(c + 1);
        p->end = (char *)c + KILN_POOL_CHUNK;
    }
    b = p->bump;
    p->bump += size;
    return b;
}

static void kiln_pool_give(kiln_pool *p, void *b, size_t cls)
{
    *(void **)b = p->free[cls];
    p->free[cls] = b;
}

static void *kiln_pool_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    kiln_pool *p = (kiln_pool *)ud;
    if (!ptr)
        osize = 0; /* then it only says what kind of object is made */
    if (nsize == 0)
    {
        if (ptr)
        {
            if (osize <= KILN_POOL_MAX)
                kiln_pool_give(p, ptr, KILN_CLASS(osize));
            else
                free(ptr);
        }
        return 0;
    }
    if (osize > KILN_POOL_MAX && nsize > KILN_POOL_MAX)
    {
        void *b = realloc(ptr, nsize);
        return b ? b : nsize < osize ? ptr : 0; /* a failed shrink keeps the larger block */
    }
    if (nsize > KILN_POOL_MAX)
    {
        void *b = malloc(nsize);
        if (b && ptr)
        {
            memcpy(b, ptr, osize);
            kiln_pool_give(p, ptr, KILN_CLASS(osize));
        }
        return b;
    }
    if (ptr && osize <= KILN_POOL_MAX && KILN_CLASS(osize) == KILN_CLASS(nsize))
        return ptr;
    void *b = kiln_pool_take(p, KILN_CLASS(nsize));
    if (!b)
    {
        if (!ptr || nsize > osize)
            return 0;
        /* A shrink may not fail: the block stays where it is, larger than its new size needs. */
        if (osize <= KILN_POOL_MAX)
            return ptr;
        if (p->nadopted == KILN_POOL_ADOPTED)
            return 0;
        p->adopted[p->nadopted++] = ptr;
        return ptr;
    }
    if (ptr)
    {
        memcpy(b, ptr, osize < nsize ? osize : nsize);
        if (osize <= KILN_POOL_MAX)
            kiln_pool_give(p, ptr, KILN_CLASS(osize));
        else
            free(ptr);
    }
    return b;
}

static void kiln_pool_free(kiln_pool *p)
{
    kiln_chunk *c = p->chunks;
    while (c)
    {
        kiln_chunk *next = c->next;
        free(c);
        __atomic_sub_fetch(&g_pool_bytes, KILN_POOL_CHUNK, __ATOMIC_RELAXED);
        c = next;
    }
    for (int i = 0; i < p->nadopted; i++)
        free(p->adopted[i]);
    free(p);
}

static int kiln_panic(lua_State *L)
{
    const char *message = lua_type(L, -1) == KILN_TSTRING ? lua_tolstring(L, -1, 0) : "error object is not a string";
    fprintf(stderr, "PANIC: unprotected error in call to Lua API (%s)\n", message);
    fflush(stderr);
    return 0;
}

/* A new state on the pooled allocator (as luaL_newstate, which uses realloc), or NULL when out of memory. */
lua_State *kiln_new_state(void)
{
    kiln_pool *p = (kiln_pool *)calloc(1, sizeof(kiln_pool));
    if (!p)
        return 0;
    lua_State *L = lua_newstate(kiln_pool_alloc, p);
    if (!L)
    {
        kiln_pool_free(p);
        return 0;
    }
    lua_atpanic(L, kiln_panic);
    return L;
}

/* Closes a state made by kiln_new_state, then frees its pool. */
void kiln_close_state(lua_State *L)
{
    void *ud;
    lua_getallocf(L, &ud);
    lua_close(L);
    kiln_pool_free((kiln_pool *)ud);
}
