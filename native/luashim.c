/*
 * Rookery's native side of the Lua binding layer.
 *
 * LuaJIT raises Lua errors by unwinding the native stack (_Unwind_RaiseException on x64 Linux).
 * The .NET runtime cannot be unwound through, so every C# function that Lua calls sits behind a
 * trampoline here: the managed code returns a status, and the trampoline raises the Lua error
 * once the managed frame has returned. Operations that may raise and that the managed side needs
 * (metamethod-aware gets and sets, tostring, next) run protected through the helpers below.
 */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

#define RK_EXPORT __attribute__((visibility("default")))

/* A managed callback returns a result count >= 0, or one of these. The error value is on top. */
#define RK_RAISE_WHERE (-1) /* prefix the message with the calling script's file:line */
#define RK_RAISE_AS_IS (-2) /* raise the value unchanged (already positioned) */
#define RK_RETURN_NUMBER (-3) /* one result: the number the callback left in the frame */

/* The block of a userdata that stands for a native object: the managed side maps slot to the object. */
#define RK_OBJECT_MAGIC 0x526B4F62 /* "RkOb" */
typedef struct rk_object {
    int32_t magic;
    int32_t slot;
} rk_object;

/*
 * What the managed side needs of the first stack slots, read in one pass here so that a bound call
 * costs one transition into managed code instead of one per lua_gettop/lua_type/lua_tonumber.
 * Mirrored by Rookery.Lua.Interop.CallFrame; keep the layouts equal.
 */
#define RK_FRAME_SLOTS 8
typedef struct rk_frame {
    int32_t top;                         /* lua_gettop at entry */
    uint32_t signature;                  /* 4 bits a slot: lua_type + 1 (0 above top), slot 1 lowest */
    rk_object *self;                     /* slot 1 when it is one of our objects, else NULL */
    double ret;                          /* the result for RK_RETURN_NUMBER */
    signed char types[RK_FRAME_SLOTS];   /* lua_type of slots 1..8, LUA_TNONE above top */
    double values[RK_FRAME_SLOTS];       /* numbers as lua_tonumber, booleans as 0/1 */
} rk_frame;

typedef int (*rk_dispatch_fn)(lua_State *L, int id, rk_frame *frame);

static rk_dispatch_fn g_dispatch;

/* Registry keys: addresses of these statics are unique light userdata. */
static char k_traceback;
static char k_int64_new;
static char k_int64_kind;
static char k_binding;

/* Chunk name of the binding's own Lua functions (__index and __newindex of bound classes, value-type
 * accessors): an error raised under them names the script position that used the member. */
#define RK_BINDING_CHUNK "=[binding]"

/* luaL_where of the innermost caller that is not one of the binding's Lua functions. */
static void rk_where(lua_State *L)
{
    lua_Debug ar;
    int level;
    for (level = 1; lua_getstack(L, level, &ar); level++) {
        if (!lua_getinfo(L, "S", &ar))
            break;
        if (strcmp(ar.source, RK_BINDING_CHUNK) != 0) {
            luaL_where(L, level);
            return;
        }
    }
    lua_pushliteral(L, "");
}

static int rk_raise(lua_State *L, int status)
{
    if (status == RK_RAISE_WHERE && lua_type(L, -1) == LUA_TSTRING) {
        rk_where(L);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

static rk_object *rk_object_at(lua_State *L, int idx)
{
    rk_object *o;
    if (lua_objlen(L, idx) != sizeof(rk_object))
        return NULL;
    o = (rk_object *)lua_touserdata(L, idx);
    return o->magic == RK_OBJECT_MAGIC ? o : NULL;
}

static int rk_call_managed(lua_State *L, int id)
{
    rk_frame f;
    int top = lua_gettop(L), n, i;
    f.top = top;
    f.self = NULL;
    f.signature = 0;
    n = top < RK_FRAME_SLOTS ? top : RK_FRAME_SLOTS;
    for (i = 0; i < n; i++) {
        int t = lua_type(L, i + 1);
        f.types[i] = (signed char)t;
        f.signature |= (uint32_t)(t + 1) << (4 * i);
        if (t == LUA_TNUMBER)
            f.values[i] = lua_tonumber(L, i + 1);
        else if (t == LUA_TBOOLEAN)
            f.values[i] = lua_toboolean(L, i + 1);
    }
    for (; i < RK_FRAME_SLOTS; i++)
        f.types[i] = LUA_TNONE;
    if (top >= 1 && f.types[0] == LUA_TUSERDATA)
        f.self = rk_object_at(L, 1);
    n = g_dispatch(L, id, &f);
    if (n >= 0)
        return n;
    if (n == RK_RETURN_NUMBER) {
        lua_pushnumber(L, f.ret);
        return 1;
    }
    /* The managed frame has returned: raising from here unwinds C and Lua frames only. */
    return rk_raise(L, n);
}

/* A property getter reads only its object: slot 1 is described, the key and anything above are not. */
static int rk_call_getter(lua_State *L, int id)
{
    rk_frame f;
    int n;
    f.top = lua_gettop(L);
    f.signature = 0;
    f.self = NULL;
    memset(f.types, LUA_TNONE, sizeof f.types);
    if (lua_type(L, 1) == LUA_TUSERDATA) {
        f.types[0] = LUA_TUSERDATA;
        f.signature = (uint32_t)(LUA_TUSERDATA + 1);
        f.self = rk_object_at(L, 1);
    }
    n = g_dispatch(L, id, &f);
    if (n >= 0)
        return n;
    if (n == RK_RETURN_NUMBER) {
        lua_pushnumber(L, f.ret);
        return 1;
    }
    return rk_raise(L, n);
}

static int rk_trampoline(lua_State *L)
{
    return rk_call_managed(L, (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1)));
}

RK_EXPORT void rk_set_dispatch(rk_dispatch_fn fn)
{
    g_dispatch = fn;
}

/* Lets the managed side check at start-up that it agrees with the layouts above. */
RK_EXPORT int rk_frame_size(void)
{
    return (int)sizeof(rk_frame);
}

/* Pushes a Lua function that calls the managed callback with this id. */
RK_EXPORT void rk_pushcallback(lua_State *L, int id)
{
    lua_pushlightuserdata(L, (void *)(intptr_t)id);
    lua_pushcclosure(L, rk_trampoline, 1);
}

/* A property getter as a function of its object. upvalue 1: the callback id. */
static int rk_getter(lua_State *L)
{
    return rk_call_getter(L, (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1)));
}

RK_EXPORT void rk_pushgetter(lua_State *L, int id)
{
    lua_pushlightuserdata(L, (void *)(intptr_t)id);
    lua_pushcclosure(L, rk_getter, 1);
}

/* The rest of __newindex, once the setters table has no entry for the key. upvalue 1: type name;
 * upvalue 2: true to store unknown keys raw (class tables), false to refuse them (objects). */
static int rk_newindex_miss(lua_State *L)
{
    lua_settop(L, 3);
    if (lua_toboolean(L, lua_upvalueindex(2)) && lua_istable(L, 1)) {
        lua_rawset(L, 1);
        return 0;
    }
    lua_pushfstring(L, "cannot set field '%s' of %s: no such writable member",
                    lua_type(L, 2) == LUA_TSTRING ? lua_tostring(L, 2) : luaL_typename(L, 2),
                    lua_tostring(L, lua_upvalueindex(1)));
    return rk_raise(L, RK_RAISE_WHERE);
}

/*
 * __index and __newindex of bound objects and class tables are Lua functions, so that LuaJIT compiles
 * the member lookup into the calling trace and only the accessor itself is a C call.
 */
static const char rk_binding_code[] =
    "local M = {}\n"
    "function M.index(getters, members)\n"
    "  return function(self, k)\n"
    "    local g = getters[k]\n"
    "    if g == nil then return members[k] end\n"
    "    local v = g(self)\n"
    "    return v\n"
    "  end\n"
    "end\n"
    "function M.newindex(setters, miss)\n"
    "  return function(self, k, v)\n"
    "    local s = setters[k]\n"
    "    if s == nil then miss(self, k, v) return end\n"
    "    s(self, k, v)\n"
    "  end\n"
    "end\n"
    "return M\n";

static int rk_init_binding(lua_State *L)
{
    if (luaL_loadbuffer(L, rk_binding_code, sizeof rk_binding_code - 1, RK_BINDING_CHUNK) != 0)
        return lua_error(L);
    lua_call(L, 0, 1);
    lua_pushlightuserdata(L, &k_binding);
    lua_insert(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
    return 0;
}

static int rk_abs(lua_State *L, int idx);

static void rk_push_binding(lua_State *L, const char *name)
{
    lua_pushlightuserdata(L, &k_binding);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_getfield(L, -1, name);
    lua_remove(L, -2);
}

/* Pushes __index for a class: getters (name -> function(self)) first, then members (name -> value as is). */
RK_EXPORT void rk_pushindexer(lua_State *L, int getters, int members)
{
    getters = rk_abs(L, getters);
    members = rk_abs(L, members);
    rk_push_binding(L, "index");
    lua_pushvalue(L, getters);
    lua_pushvalue(L, members);
    lua_call(L, 2, 1);
}

/* Pushes __newindex for a class: setters (name -> function(self, key, value)); other keys are stored raw
 * (storeRaw, class tables) or refused with an error naming the type. */
RK_EXPORT void rk_pushnewindexer(lua_State *L, int setters, const char *typeName, int storeRaw)
{
    setters = rk_abs(L, setters);
    rk_push_binding(L, "newindex");
    lua_pushvalue(L, setters);
    lua_pushstring(L, typeName);
    lua_pushboolean(L, storeRaw);
    lua_pushcclosure(L, rk_newindex_miss, 2);
    lua_call(L, 2, 1);
}

/* Loads a chunk of the binding's own Lua functions (their errors are placed at the script's position). */
RK_EXPORT int rk_loadbinding(lua_State *L, const char *code, size_t size)
{
    return luaL_loadbuffer(L, code, size, RK_BINDING_CHUNK);
}

/*
 * Engine value types (vectors, quaternions, colours) cross as tables of number fields. Building or
 * reading one here costs a single transition from managed code instead of three calls a field.
 */
RK_EXPORT void rk_pushfields(lua_State *L, int metatable, int n, const int *keys, const double *values)
{
    int i;
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
        lua_pushnumber(L, values[i]);
        lua_rawset(L, -3);
    }
    if (metatable > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
    }
}

/* Reads n number fields of the table at idx (a missing or non-number field reads as 0). The keys are
 * registry refs of the field names, so nothing here allocates or runs the collector: the managed side
 * calls it without a GC transition. */
RK_EXPORT void rk_readfields(lua_State *L, int idx, int n, const int *keys, double *out)
{
    int i;
    idx = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
        lua_rawget(L, idx);
        out[i] = lua_tonumber(L, -1);
        lua_settop(L, -2);
    }
}

/* Message handler for protected calls made from managed code: message plus traceback. */
static int rk_traceback(lua_State *L)
{
    const char *msg = lua_tostring(L, 1);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING)
            msg = lua_tostring(L, -1);
        else
            msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

static int rk_panic(lua_State *L)
{
    const char *msg = lua_tostring(L, -1);
    fprintf(stderr, "rookery: unprotected Lua error: %s\n", msg ? msg : "(not a string)");
    fflush(stderr);
    abort();
    return 0;
}

static int rk_init_int64_helpers(lua_State *L)
{
    static const char *code =
        "local ffi = require 'ffi'\n"
        "local i64, u64 = ffi.typeof('int64_t'), ffi.typeof('uint64_t')\n"
        "local istype = ffi.istype\n"
        "return function(u) if u then return u64() end return i64() end,\n"
        "  function(v) if istype(i64, v) then return 1 elseif istype(u64, v) then return 2 end return 0 end\n";
    if (luaL_loadstring(L, code) != 0)
        return lua_error(L);
    lua_call(L, 0, 2);
    lua_pushlightuserdata(L, &k_int64_kind);
    lua_insert(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
    lua_pushlightuserdata(L, &k_int64_new);
    lua_insert(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
    return 0;
}

/* Creates a state with the standard libraries and the helpers above. NULL when out of memory. */
RK_EXPORT lua_State *rk_newstate(void)
{
    lua_State *L = luaL_newstate();
    if (L == NULL)
        return NULL;
    lua_atpanic(L, rk_panic);
    luaL_openlibs(L);
    lua_pushlightuserdata(L, &k_traceback);
    lua_pushcfunction(L, rk_traceback);
    lua_rawset(L, LUA_REGISTRYINDEX);
    lua_pushcfunction(L, rk_init_int64_helpers);
    if (lua_pcall(L, 0, 0, 0) != 0) {
        lua_close(L);
        return NULL;
    }
    lua_pushcfunction(L, rk_init_binding);
    if (lua_pcall(L, 0, 0, 0) != 0) {
        lua_close(L);
        return NULL;
    }
    lua_settop(L, 0);
    return L;
}

/* lua_pcall with the traceback handler. Stack: function, args -> results, or message+traceback. */
RK_EXPORT int rk_pcall(lua_State *L, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    int status;
    lua_pushlightuserdata(L, &k_traceback);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

static int rk_gettable_k(lua_State *L)
{
    lua_gettable(L, 1);
    return 1;
}

static int rk_settable_k(lua_State *L)
{
    lua_settable(L, 1);
    return 0;
}

static int rk_tostring_k(lua_State *L)
{
    lua_getglobal(L, "tostring");
    lua_insert(L, 1);
    lua_call(L, 1, 1);
    return 1;
}

static int rk_next_k(lua_State *L)
{
    if (lua_next(L, 1))
        return 2;
    return 0;
}

static int rk_equal_k(lua_State *L)
{
    lua_pushboolean(L, lua_equal(L, 1, 2));
    return 1;
}

static int rk_abs(lua_State *L, int idx)
{
    return idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
}

/* t[k] with metamethods; key on top is replaced by the value. Returns a lua_pcall status. */
RK_EXPORT int rk_pgettable(lua_State *L, int idx)
{
    idx = rk_abs(L, idx);
    lua_pushcfunction(L, rk_gettable_k);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -3);
    lua_remove(L, -4);
    return lua_pcall(L, 2, 1, 0);
}

/* t[k] = v with metamethods; key and value on top are popped. On error the message is on top. */
RK_EXPORT int rk_psettable(lua_State *L, int idx)
{
    int status;
    idx = rk_abs(L, idx);
    lua_pushcfunction(L, rk_settable_k);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -4);
    lua_pushvalue(L, -4);
    lua_remove(L, -6);
    lua_remove(L, -5);
    status = lua_pcall(L, 3, 0, 0);
    return status;
}

/* tostring(v) of the value at idx, pushed. */
RK_EXPORT int rk_ptostring(lua_State *L, int idx)
{
    idx = rk_abs(L, idx);
    lua_pushcfunction(L, rk_tostring_k);
    lua_pushvalue(L, idx);
    return lua_pcall(L, 1, 1, 0);
}

/* lua_next, protected: key on top; pushes key, value and sets *more, or pops the key. */
RK_EXPORT int rk_pnext(lua_State *L, int idx, int *more)
{
    int top, status;
    idx = rk_abs(L, idx);
    top = lua_gettop(L);
    lua_pushcfunction(L, rk_next_k);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, top);
    status = lua_pcall(L, 2, LUA_MULTRET, 0);
    lua_remove(L, top);
    *more = status == 0 && lua_gettop(L) == top + 1;
    return status;
}

/* a == b with __eq, protected. */
RK_EXPORT int rk_pequal(lua_State *L, int a, int b, int *result)
{
    int status;
    a = rk_abs(L, a);
    b = rk_abs(L, b);
    lua_pushcfunction(L, rk_equal_k);
    lua_pushvalue(L, a);
    lua_pushvalue(L, b);
    status = lua_pcall(L, 2, 1, 0);
    if (status == 0) {
        *result = lua_toboolean(L, -1);
        lua_pop(L, 1);
    }
    return status;
}

/* Opens a module through its luaopen_* function, protected; its result stays on the stack. */
RK_EXPORT int rk_openmodule(lua_State *L, lua_CFunction open, const char *name)
{
    lua_pushcfunction(L, open);
    lua_pushstring(L, name);
    return lua_pcall(L, 1, 1, 0);
}

/* Pushes an int64_t (or uint64_t) cdata holding v. Returns a lua_pcall status. */
RK_EXPORT int rk_pushint64(lua_State *L, int64_t v, int isUnsigned)
{
    int status;
    lua_pushlightuserdata(L, &k_int64_new);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_pushboolean(L, isUnsigned);
    status = lua_pcall(L, 1, 1, 0);
    if (status == 0)
        memcpy((void *)lua_topointer(L, -1), &v, sizeof v);
    return status;
}

/* Reads a 64-bit integer cdata: 0 when idx holds none, 1 for int64_t, 2 for uint64_t. */
RK_EXPORT int rk_toint64(lua_State *L, int idx, int64_t *out)
{
    int kind;
    if (lua_type(L, idx) != 10 /* cdata */)
        return 0;
    idx = rk_abs(L, idx);
    lua_pushlightuserdata(L, &k_int64_kind);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_pushvalue(L, idx);
    if (lua_pcall(L, 1, 1, 0) != 0) {
        lua_pop(L, 1);
        return 0;
    }
    kind = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
    if (kind != 0)
        memcpy(out, lua_topointer(L, idx), sizeof *out);
    return kind;
}

/* Baseline for the binding benchmark: the plain C API doing what the bound method does. */
RK_EXPORT int rk_bench_add3(lua_State *L)
{
    lua_Number a = luaL_checknumber(L, 1);
    lua_Number b = luaL_checknumber(L, 2);
    lua_Number c = luaL_checknumber(L, 3);
    lua_pushnumber(L, a * b + c);
    return 1;
}

/* Exercised by tests: a C function that raises, to prove native errors cross managed calls safely. */
RK_EXPORT int rk_test_raise(lua_State *L)
{
    return luaL_error(L, "raised in C: %s", luaL_optstring(L, 1, "no message"));
}

static int rk_gc_k(lua_State *L)
{
    lua_pushinteger(L, lua_gc(L, (int)lua_tointeger(L, 1), (int)lua_tointeger(L, 2)));
    return 1;
}

/* lua_gc, protected: a full collection runs finalizers, and a script's finalizer may raise. */
RK_EXPORT int rk_pgc(lua_State *L, int what, int data, int *result)
{
    int status;
    lua_pushcfunction(L, rk_gc_k);
    lua_pushinteger(L, what);
    lua_pushinteger(L, data);
    status = lua_pcall(L, 2, 1, 0);
    if (status == 0) {
        *result = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
    }
    return status;
}
