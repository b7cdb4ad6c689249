/*
 * A bare Lua runner for the codec modules, linked straight to their sources. The tests build it
 * with AddressSanitizer to run the fuzzers over the C code outside the .NET process.
 * Usage: luarun SCRIPT [ARGS...]; exits 0 when the script returns without error.
 */
#include <stdio.h>
#include <stdlib.h>

#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

int luaopen_pb(lua_State *L);
int luaopen_sproto_core(lua_State *L);
int luaopen_protobuf_c(lua_State *L);

static void open_module(lua_State *L, const char *name, lua_CFunction open)
{
    lua_getglobal(L, "package");
    lua_getfield(L, -1, "loaded");
    lua_pushcfunction(L, open);
    lua_pushstring(L, name);
    lua_call(L, 1, 1);
    lua_setfield(L, -2, name);
    lua_pop(L, 2);
}

/* Lua's memory from malloc, so the sanitizer sees every string and table the modules read. */
static void *heap_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    (void)ud;
    (void)osize;
    if (nsize == 0) {
        free(ptr);
        return NULL;
    }
    return realloc(ptr, nsize);
}

static int traceback(lua_State *L)
{
    lua_getglobal(L, "debug");
    lua_getfield(L, -1, "traceback");
    lua_pushvalue(L, 1);
    lua_pushinteger(L, 2);
    lua_call(L, 2, 1);
    return 1;
}

int main(int argc, char **argv)
{
    if (argc < 2) {
        fprintf(stderr, "usage: luarun SCRIPT [ARGS...]\n");
        return 2;
    }
    lua_State *L = lua_newstate(heap_alloc, NULL);
    if (!L) {
        /* builds whose allocator cannot be replaced */
        fprintf(stderr, "luarun: Lua memory stays with LuaJIT's own allocator\n");
        L = luaL_newstate();
    }
    luaL_openlibs(L);
    open_module(L, "pb", luaopen_pb);
    open_module(L, "sproto.core", luaopen_sproto_core);
    open_module(L, "protobuf.c", luaopen_protobuf_c);
    lua_newtable(L);
    for (int i = 0; i < argc; i++) {
        lua_pushstring(L, argv[i]);
        lua_rawseti(L, -2, i - 1);
    }
    lua_setglobal(L, "arg");
    lua_pushcfunction(L, traceback);
    if (luaL_loadfile(L, argv[1]) != 0) {
        fprintf(stderr, "%s\n", lua_tostring(L, -1));
        return 1;
    }
    for (int i = 2; i < argc; i++) lua_pushstring(L, argv[i]);
    if (lua_pcall(L, argc - 2, 0, -(argc - 2) - 2) != 0) {
        fprintf(stderr, "%s\n", lua_tostring(L, -1));
        lua_close(L);
        return 1;
    }
    lua_close(L);
    return 0;
}
