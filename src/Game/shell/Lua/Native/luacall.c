/*
 * The C entry points through which Lua calls the host's C# functions.
 *
 * A C# function works on the Lua stack and answers how many results it pushed, or -1 with the error value on top.
 * The error is raised here, after the C# frame has returned, so the interpreter's longjmp only ever crosses C
 * frames. The interpreter's functions are not linked: the host takes their addresses from the interpreter library
 * it already loaded and hands them over once (duv_luacall_init), so this file needs no interpreter headers and
 * works with whichever build of the library the host runs.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;

/* Value kinds and the pseudo-index base, as the interpreter's C interface defines them. */
#define KIND_NIL 0
#define KIND_NUMBER 3
#define KIND_STRING 4

/* What the host packs into a closure's first upvalue besides the stub it names (see LuaNativeCalls.cs). */
#define FIXED_SHIFT 48
#define FIXED_MASK 0xFFFLL
#define DROP_FIRST (1LL << 60)

/* The free stack slots the interpreter guarantees a C function on entry. */
#define MIN_STACK 20

typedef int (*dispatch_fn)(lua_State *L, lua_Integer packed);

static struct
{
    void (*settop)(lua_State *L, int idx);
    void (*pushvalue)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*type)(lua_State *L, int idx);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    int (*toboolean)(lua_State *L, int idx);
    int (*rawget)(lua_State *L, int idx);
    void (*pushnil)(lua_State *L);
    void (*concat)(lua_State *L, int n);
    int (*error)(lua_State *L);
    void (*where)(lua_State *L, int level);
    void (*checkstack)(lua_State *L, int size, const char *message);
    dispatch_fn dispatch;
} api;

static int registry_index;

#define UPVALUE(i) (registry_index - (i))

/* The functions in the order of the table above; answers the count it expects, so a host that hands over another
   list notices instead of calling the wrong function. */
int duv_luacall_init(void *const *f, int count, int registryIndex)
{
    const int expected = 13;
    if (count != expected) return expected;
    for (int i = 0; i < count; i++)
        if (f[i] == NULL) return -1;
    api.settop = (void (*)(lua_State *, int))f[0];
    api.pushvalue = (void (*)(lua_State *, int))f[1];
    api.rotate = (void (*)(lua_State *, int, int))f[2];
    api.type = (int (*)(lua_State *, int))f[3];
    api.tointegerx = (lua_Integer (*)(lua_State *, int, int *))f[4];
    api.toboolean = (int (*)(lua_State *, int))f[5];
    api.rawget = (int (*)(lua_State *, int))f[6];
    api.pushnil = (void (*)(lua_State *))f[7];
    api.concat = (void (*)(lua_State *, int))f[8];
    api.error = (int (*)(lua_State *))f[9];
    api.where = (void (*)(lua_State *, int))f[10];
    api.checkstack = (void (*)(lua_State *, int, const char *))f[11];
    api.dispatch = (dispatch_fn)f[12];
    registry_index = registryIndex;
    return count;
}

/* The error value is on top: a string gets the caller's position, as error(message, 1) from the caller would. */
static int raise_top(lua_State *L)
{
    if (api.type(L, -1) == KIND_STRING)
    {
        api.where(L, 1);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

static int finish(lua_State *L, lua_Integer packed)
{
    int n = api.dispatch(L, packed);
    return n >= 0 ? n : raise_top(L);
}

/* A C# function: upvalue 1 names the stub, its fixed argument count (padded with nil or cut, like a Lua function
   of that many parameters) and whether the first argument is dropped (a class table called as a constructor). */
int duv_luacall(lua_State *L)
{
    lua_Integer packed = api.tointegerx(L, UPVALUE(1), NULL);
    if (packed & DROP_FIRST)
    {
        api.rotate(L, 1, -1);
        api.settop(L, -2);
    }
    int fixed = (int)((packed >> FIXED_SHIFT) & FIXED_MASK);
    if (fixed > 0)
    {
        /* A C function is promised this many free slots; padding past them needs room first. */
        if (fixed - 1 > MIN_STACK) api.checkstack(L, fixed - 1, "arguments");
        api.settop(L, fixed - 1);
    }
    return finish(L, packed);
}

/* An object's __index: upvalue 1 the methods (returned as they are), 2 the getters (name -> packed stub, called
   with the object), 3 the indexer's packed stub or nil, 4 whether the indexer takes string keys. */
int duv_luaindex(lua_State *L)
{
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) != KIND_NIL) return 1;
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(2)) == KIND_NUMBER)
    {
        lua_Integer getter = api.tointegerx(L, -1, NULL);
        api.settop(L, 1);
        return finish(L, getter);
    }
    api.settop(L, 2);
    if (api.type(L, UPVALUE(3)) == KIND_NUMBER && (api.toboolean(L, UPVALUE(4)) || api.type(L, 2) != KIND_STRING))
        return finish(L, api.tointegerx(L, UPVALUE(3), NULL));
    api.pushnil(L);
    return 1;
}
