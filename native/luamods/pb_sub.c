/*
 * pb.slice, pb.buffer, pb.conv and pb.io: the low-level wire pieces under pb, for scripts that
 * read or write protobuf data field by field.
 */
#include <errno.h>
#include <math.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include <lua.h>
#include <lauxlib.h>

#include "rk_buf.h"

#define SLICE_MT "rookery.pb.Slice"
#define BUFFER_MT "rookery.pb.Buffer"
#define SLICE_LEVELS 64

/* Integers that a double holds exactly come back as numbers, others as "#"-prefixed strings. */
static void push_i64(lua_State *L, int64_t v, int is_unsigned)
{
    if (is_unsigned ? (uint64_t)v <= (1ull << 53) : (v >= -(1ll << 53) && v <= (1ll << 53))) {
        lua_pushnumber(L, is_unsigned ? (double)(uint64_t)v : (double)v);
        return;
    }
    char tmp[32];
    if (is_unsigned) snprintf(tmp, sizeof tmp, "#%llu", (unsigned long long)v);
    else snprintf(tmp, sizeof tmp, "#%lld", (long long)v);
    lua_pushstring(L, tmp);
}

static int64_t check_i64(lua_State *L, int idx)
{
    if (lua_type(L, idx) == LUA_TSTRING) {
        size_t n;
        const char *s = lua_tolstring(L, idx, &n);
        if (n && s[0] == '#') { s++; n--; }
        char tmp[48];
        if (n == 0 || n >= sizeof tmp) luaL_argerror(L, idx, "integer expected");
        memcpy(tmp, s, n);
        tmp[n] = 0;
        int neg = tmp[0] == '-';
        char *end;
        errno = 0;
        unsigned long long u = strtoull(tmp + (neg || tmp[0] == '+'), &end, 0);
        if (*end || errno) luaL_argerror(L, idx, "integer expected");
        return neg ? (int64_t)(0 - (uint64_t)u) : (int64_t)u;
    }
    double d = luaL_checknumber(L, idx);
    if (!isfinite(d) || d < -9223372036854775808.0 || d >= 18446744073709551616.0) luaL_argerror(L, idx, "integer out of range");
    return d >= 9223372036854775808.0 ? (int64_t)(uint64_t)d : (int64_t)d;
}

/* ---------------------------------------------------------------------------------------------- */
/* pb.slice                                                                                        */

typedef struct slice_level { size_t start, pos, end; } slice_level;

typedef struct pb_slice {
    const unsigned char *data;
    size_t size;
    int level;                     /* index of the current level */
    slice_level levels[SLICE_LEVELS];
} pb_slice;

static void slice_set(lua_State *L, pb_slice *s, int ud, int arg)
{
    size_t n = 0;
    const char *data = lua_isnoneornil(L, arg) ? "" : luaL_checklstring(L, arg, &n);
    lua_Integer i = luaL_optinteger(L, arg + 1, 1), j = luaL_optinteger(L, arg + 2, (lua_Integer)n);
    if (i < 0) i += (lua_Integer)n + 1;
    if (j < 0) j += (lua_Integer)n + 1;
    if (i < 1) i = 1;
    if (j > (lua_Integer)n) j = (lua_Integer)n;
    if (j < i - 1) j = i - 1;
    /* the string stays referenced from the userdata's environment */
    lua_createtable(L, 1, 0);
    lua_pushvalue(L, arg);
    lua_rawseti(L, -2, 1);
    lua_setfenv(L, ud);
    s->data = (const unsigned char *)data;
    s->size = n;
    s->level = 0;
    s->levels[0].start = s->levels[0].pos = (size_t)i - 1;
    s->levels[0].end = (size_t)j;
}

static pb_slice *check_slice(lua_State *L, int idx) { return (pb_slice *)luaL_checkudata(L, idx, SLICE_MT); }

static int slice_new(lua_State *L)
{
    int arg = lua_type(L, 1) == LUA_TTABLE ? 2 : 1; /* slice.new(data) or slice:new(data) style */
    lua_settop(L, arg + 2);
    pb_slice *s = (pb_slice *)lua_newuserdata(L, sizeof *s);
    memset(s, 0, sizeof *s);
    luaL_getmetatable(L, SLICE_MT);
    lua_setmetatable(L, -2);
    int ud = lua_gettop(L);
    slice_set(L, s, ud, arg);
    lua_settop(L, ud);
    return 1;
}

static int slice_reset(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    lua_settop(L, 4);
    slice_set(L, s, 1, 2);
    lua_settop(L, 1);
    return 1;
}

static int slice_delete(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    memset(s, 0, sizeof *s);
    lua_newtable(L);
    lua_setfenv(L, 1);
    return 0;
}

static int slice_len(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    slice_level *lv = &s->levels[s->level];
    lua_pushinteger(L, (lua_Integer)(lv->end - lv->pos));
    lua_pushinteger(L, (lua_Integer)lv->pos + 1);
    return 2;
}

static int slice_levelfn(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    if (lua_isnoneornil(L, 2)) { lua_pushinteger(L, s->level + 1); return 1; }
    lua_Integer n = luaL_checkinteger(L, 2);
    if (n < 0) n += s->level + 2;
    if (n < 1 || n > s->level + 1) return 0;
    slice_level *lv = &s->levels[n - 1];
    lua_pushinteger(L, (lua_Integer)lv->pos + 1);
    lua_pushinteger(L, (lua_Integer)lv->start + 1);
    lua_pushinteger(L, (lua_Integer)lv->end);
    return 3;
}

/* Reads one value of format c at the current level; returns 0 when the data does not hold one. */
static int slice_read(lua_State *L, pb_slice *s, int c, int *arg)
{
    slice_level *lv = &s->levels[s->level];
    const unsigned char *p = s->data;
    uint64_t v;
    switch (c) {
    case 'v': case 'b': case 'i': case 'j': case 'u': case 'I': case 'J': case 'U': {
        size_t pos = lv->pos;
        if (rk_read_varint(p, lv->end, &pos, &v) != 1) return 0;
        lv->pos = pos;
        switch (c) {
        case 'b': lua_pushboolean(L, v != 0); break;
        case 'i': lua_pushnumber(L, (double)(int32_t)v); break;
        case 'u': lua_pushnumber(L, (double)(uint32_t)v); break;
        case 'j': { uint32_t u = (uint32_t)v; lua_pushnumber(L, (double)(int32_t)((u >> 1) ^ (0 - (u & 1)))); break; }
        case 'J': push_i64(L, (int64_t)((v >> 1) ^ (0 - (v & 1))), 0); break;
        case 'U': push_i64(L, (int64_t)v, 1); break;
        default: push_i64(L, (int64_t)v, 0); break;
        }
        return 1;
    }
    case 'd': case 'f': case 'x': case 'y': {
        if (lv->end - lv->pos < 4) return 0;
        uint32_t u = rk_get32(p + lv->pos);
        lv->pos += 4;
        if (c == 'f') { float f; memcpy(&f, &u, 4); lua_pushnumber(L, f); }
        else if (c == 'y') lua_pushnumber(L, (double)(int32_t)u);
        else lua_pushnumber(L, (double)u);
        return 1;
    }
    case 'q': case 'F': case 'X': case 'Y': {
        if (lv->end - lv->pos < 8) return 0;
        uint64_t u = rk_get64(p + lv->pos);
        lv->pos += 8;
        if (c == 'F') { double d; memcpy(&d, &u, 8); lua_pushnumber(L, d); }
        else push_i64(L, (int64_t)u, c == 'X');
        return 1;
    }
    case 's': {
        size_t pos = lv->pos;
        if (rk_read_varint(p, lv->end, &pos, &v) != 1 || v > lv->end - pos) return 0;
        lua_pushlstring(L, (const char *)p + pos, (size_t)v);
        lv->pos = pos + (size_t)v;
        return 1;
    }
    case 'c': {
        lua_Integer n = luaL_checkinteger(L, (*arg)++);
        if (n < 0 || (size_t)n > lv->end - lv->pos) return 0;
        lua_pushlstring(L, (const char *)p + lv->pos, (size_t)n);
        lv->pos += (size_t)n;
        return 1;
    }
    case '@': lua_pushinteger(L, (lua_Integer)lv->pos + 1); return 1;
    case '*': case '+': {
        lua_Integer n = luaL_checkinteger(L, (*arg)++);
        lua_Integer to = c == '*' ? n - 1 : (lua_Integer)lv->pos + n;
        if (to < (lua_Integer)lv->start) to = (lua_Integer)lv->start;
        if (to > (lua_Integer)lv->end) to = (lua_Integer)lv->end;
        lv->pos = (size_t)to;
        return -1; /* no value */
    }
    default:
        return luaL_error(L, "invalid format character '%c'", c);
    }
}

static int slice_unpack_at(lua_State *L, pb_slice *s, int fmt_idx)
{
    const char *fmt = luaL_checkstring(L, fmt_idx);
    int arg = fmt_idx + 1, n = 0;
    for (; *fmt; fmt++) {
        if (*fmt == ' ') continue;
        luaL_checkstack(L, 2, "too many results");
        int rc = slice_read(L, s, (unsigned char)*fmt, &arg);
        if (rc == 0) { lua_pushnil(L); return n + 1; }
        if (rc > 0) n++;
    }
    return n;
}

static int slice_unpack(lua_State *L)
{
    if (lua_type(L, 1) == LUA_TSTRING) {
        /* slice.unpack(data, fmt, ...) on a temporary view */
        pb_slice tmp;
        memset(&tmp, 0, sizeof tmp);
        size_t n;
        tmp.data = (const unsigned char *)lua_tolstring(L, 1, &n);
        tmp.levels[0].end = n;
        return slice_unpack_at(L, &tmp, 2);
    }
    return slice_unpack_at(L, check_slice(L, 1), 2);
}

static int slice_enter(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    if (s->level + 1 >= SLICE_LEVELS) return luaL_error(L, "slice nested too deep");
    slice_level *lv = &s->levels[s->level];
    size_t start, end;
    if (lua_isnoneornil(L, 2)) {
        uint64_t v;
        size_t pos = lv->pos;
        if (rk_read_varint(s->data, lv->end, &pos, &v) != 1 || v > lv->end - pos) {
            lua_pushnil(L);
            lua_pushstring(L, "no length-delimited value at the current position");
            return 2;
        }
        start = pos;
        end = pos + (size_t)v;
        lv->pos = end;
    } else {
        lua_Integer i = luaL_checkinteger(L, 2), j = luaL_optinteger(L, 3, (lua_Integer)lv->end);
        if (i < (lua_Integer)lv->start + 1) i = (lua_Integer)lv->start + 1;
        if (j > (lua_Integer)lv->end) j = (lua_Integer)lv->end;
        if (j < i - 1) j = i - 1;
        start = (size_t)i - 1;
        end = (size_t)j;
    }
    s->level++;
    s->levels[s->level].start = s->levels[s->level].pos = start;
    s->levels[s->level].end = end;
    lua_settop(L, 1);
    return 1;
}

static int slice_leave(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    lua_Integer n = luaL_optinteger(L, 2, 1);
    if (n > s->level) n = s->level;
    if (n > 0) s->level -= (int)n;
    lua_settop(L, 1);
    lua_pushinteger(L, s->level + 1);
    return 2;
}

static int slice_result(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    slice_level *lv = &s->levels[s->level];
    lua_Integer size = (lua_Integer)(lv->end - lv->start);
    lua_Integer i = luaL_optinteger(L, 2, 1), j = luaL_optinteger(L, 3, size);
    if (i < 0) i += size + 1;
    if (j < 0) j += size + 1;
    if (i < 1) i = 1;
    if (j > size) j = size;
    if (i > j) { lua_pushliteral(L, ""); return 1; }
    lua_pushlstring(L, (const char *)s->data + lv->start + i - 1, (size_t)(j - i + 1));
    return 1;
}

static int slice_tohex(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    slice_level *lv = &s->levels[s->level];
    rk_pushhex(L, s->data + lv->pos, lv->end - lv->pos);
    return 1;
}

static int slice_tostring(lua_State *L)
{
    pb_slice *s = check_slice(L, 1);
    lua_pushfstring(L, "pb.Slice: %p%s", (void *)s, "");
    return 1;
}

int luaopen_pb_slice(lua_State *L)
{
    static const luaL_Reg methods[] = {
        { "new", slice_new }, { "reset", slice_reset }, { "delete", slice_delete }, { "len", slice_len },
        { "level", slice_levelfn }, { "unpack", slice_unpack }, { "enter", slice_enter }, { "leave", slice_leave },
        { "result", slice_result }, { "tohex", slice_tohex }, { NULL, NULL },
    };
    if (luaL_newmetatable(L, SLICE_MT)) {
        lua_pushcfunction(L, slice_len); lua_setfield(L, -2, "__len");
        lua_pushcfunction(L, slice_tostring); lua_setfield(L, -2, "__tostring");
        lua_pushliteral(L, "pb.Slice"); lua_setfield(L, -2, "__name");
    }
    lua_newtable(L);
    luaL_register(L, NULL, methods);
    lua_pushvalue(L, -1);
    lua_setfield(L, -3, "__index");
    return 1;
}

/* ---------------------------------------------------------------------------------------------- */
/* pb.buffer                                                                                       */

static rk_buf *check_buffer(lua_State *L, int idx) { return (rk_buf *)luaL_checkudata(L, idx, BUFFER_MT); }

static void buffer_append_args(lua_State *L, rk_buf *b, int from)
{
    int top = lua_gettop(L);
    for (int i = from; i <= top; i++) {
        size_t n;
        const char *s = luaL_checklstring(L, i, &n);
        rk_buf_add(L, b, s, n);
    }
}

static int buffer_new(lua_State *L)
{
    int from = lua_type(L, 1) == LUA_TTABLE ? 2 : 1;
    rk_buf *b = (rk_buf *)lua_newuserdata(L, sizeof *b);
    memset(b, 0, sizeof *b);
    luaL_getmetatable(L, BUFFER_MT);
    lua_setmetatable(L, -2);
    lua_insert(L, from);
    buffer_append_args(L, b, from + 1);
    lua_settop(L, from);
    return 1;
}

static int buffer_gc(lua_State *L)
{
    rk_buf_free(check_buffer(L, 1));
    return 0;
}

static int buffer_reset(lua_State *L)
{
    rk_buf *b = check_buffer(L, 1);
    b->len = 0;
    buffer_append_args(L, b, 2);
    lua_settop(L, 1);
    return 1;
}

static int buffer_len(lua_State *L)
{
    lua_pushinteger(L, (lua_Integer)check_buffer(L, 1)->len);
    return 1;
}

static int buffer_result(lua_State *L)
{
    rk_buf *b = check_buffer(L, 1);
    lua_Integer size = (lua_Integer)b->len;
    lua_Integer i = luaL_optinteger(L, 2, 1), j = luaL_optinteger(L, 3, size);
    if (i < 0) i += size + 1;
    if (j < 0) j += size + 1;
    if (i < 1) i = 1;
    if (j > size) j = size;
    if (i > j) { lua_pushliteral(L, ""); return 1; }
    lua_pushlstring(L, b->data + i - 1, (size_t)(j - i + 1));
    return 1;
}

static int buffer_tohex(lua_State *L)
{
    rk_buf *b = check_buffer(L, 1);
    rk_pushhex(L, (const unsigned char *)b->data, b->len);
    return 1;
}

static void buffer_pack_into(lua_State *L, rk_buf *b, int fmt_idx)
{
    const char *fmt = luaL_checkstring(L, fmt_idx);
    int arg = fmt_idx + 1;
    for (; *fmt; fmt++) {
        int c = (unsigned char)*fmt;
        if (c == ' ') continue;
        switch (c) {
        case 'v': case 'I': case 'U': rk_buf_varint(L, b, (uint64_t)check_i64(L, arg++)); break;
        case 'i': rk_buf_varint(L, b, (uint64_t)(int64_t)(int32_t)check_i64(L, arg++)); break;
        case 'u': rk_buf_varint(L, b, (uint32_t)check_i64(L, arg++)); break;
        case 'b': luaL_checkany(L, arg); rk_buf_addbyte(L, b, (unsigned)lua_toboolean(L, arg)); arg++; break;
        case 'j': { int32_t v = (int32_t)check_i64(L, arg++); rk_buf_varint(L, b, ((uint32_t)v << 1) ^ (uint32_t)(v >> 31)); break; }
        case 'J': { int64_t v = check_i64(L, arg++); rk_buf_varint(L, b, ((uint64_t)v << 1) ^ (uint64_t)(v >> 63)); break; }
        case 'd': case 'x': case 'y': rk_buf_fixed32(L, b, (uint32_t)check_i64(L, arg++)); break;
        case 'q': case 'X': case 'Y': rk_buf_fixed64(L, b, (uint64_t)check_i64(L, arg++)); break;
        case 'f': { float f = (float)luaL_checknumber(L, arg++); uint32_t u; memcpy(&u, &f, 4); rk_buf_fixed32(L, b, u); break; }
        case 'F': { double d = luaL_checknumber(L, arg++); uint64_t u; memcpy(&u, &d, 8); rk_buf_fixed64(L, b, u); break; }
        case 's': { size_t n; const char *s = luaL_checklstring(L, arg++, &n); rk_buf_varint(L, b, n); rk_buf_add(L, b, s, n); break; }
        case 'c': { size_t n; const char *s = luaL_checklstring(L, arg++, &n); rk_buf_add(L, b, s, n); break; }
        default: luaL_error(L, "invalid format character '%c'", c);
        }
    }
}

static int buffer_pack(lua_State *L)
{
    if (lua_type(L, 1) == LUA_TSTRING) {
        /* buffer.pack(fmt, ...) -> string */
        rk_buf *b = (rk_buf *)lua_newuserdata(L, sizeof *b);
        memset(b, 0, sizeof *b);
        luaL_getmetatable(L, BUFFER_MT);
        lua_setmetatable(L, -2);
        lua_insert(L, 1);
        buffer_pack_into(L, b, 2);
        lua_pushlstring(L, b->data ? b->data : "", b->len);
        return 1;
    }
    rk_buf *b = check_buffer(L, 1);
    buffer_pack_into(L, b, 2);
    lua_settop(L, 1);
    return 1;
}

static int buffer_delete(lua_State *L)
{
    rk_buf_free(check_buffer(L, 1));
    return 0;
}

int luaopen_pb_buffer(lua_State *L)
{
    static const luaL_Reg methods[] = {
        { "new", buffer_new }, { "reset", buffer_reset }, { "delete", buffer_delete }, { "len", buffer_len },
        { "result", buffer_result }, { "tohex", buffer_tohex }, { "pack", buffer_pack }, { NULL, NULL },
    };
    if (luaL_newmetatable(L, BUFFER_MT)) {
        lua_pushcfunction(L, buffer_gc); lua_setfield(L, -2, "__gc");
        lua_pushcfunction(L, buffer_len); lua_setfield(L, -2, "__len");
        lua_pushcfunction(L, buffer_result); lua_setfield(L, -2, "__tostring");
        lua_pushliteral(L, "pb.Buffer"); lua_setfield(L, -2, "__name");
    }
    lua_newtable(L);
    luaL_register(L, NULL, methods);
    lua_pushvalue(L, -1);
    lua_setfield(L, -3, "__index");
    return 1;
}

/* ---------------------------------------------------------------------------------------------- */
/* pb.conv                                                                                         */

static int conv_encode_int32(lua_State *L) { lua_pushnumber(L, (double)(uint32_t)(int32_t)check_i64(L, 1)); return 1; }
static int conv_decode_int32(lua_State *L) { lua_pushnumber(L, (double)(int32_t)(uint32_t)check_i64(L, 1)); return 1; }
static int conv_encode_uint32(lua_State *L) { lua_pushnumber(L, (double)(uint32_t)check_i64(L, 1)); return 1; }
static int conv_encode_sint32(lua_State *L)
{
    int32_t v = (int32_t)check_i64(L, 1);
    lua_pushnumber(L, (double)(((uint32_t)v << 1) ^ (uint32_t)(v >> 31)));
    return 1;
}
static int conv_decode_sint32(lua_State *L)
{
    uint32_t u = (uint32_t)check_i64(L, 1);
    lua_pushnumber(L, (double)(int32_t)((u >> 1) ^ (0 - (u & 1))));
    return 1;
}
static int conv_encode_sint64(lua_State *L)
{
    int64_t v = check_i64(L, 1);
    push_i64(L, (int64_t)(((uint64_t)v << 1) ^ (uint64_t)(v >> 63)), 1);
    return 1;
}
static int conv_decode_sint64(lua_State *L)
{
    uint64_t u = (uint64_t)check_i64(L, 1);
    push_i64(L, (int64_t)((u >> 1) ^ (0 - (u & 1))), 0);
    return 1;
}
static int conv_encode_float(lua_State *L)
{
    float f = (float)luaL_checknumber(L, 1);
    uint32_t u;
    memcpy(&u, &f, 4);
    lua_pushnumber(L, (double)u);
    return 1;
}
static int conv_decode_float(lua_State *L)
{
    uint32_t u = (uint32_t)check_i64(L, 1);
    float f;
    memcpy(&f, &u, 4);
    lua_pushnumber(L, f);
    return 1;
}
static int conv_encode_double(lua_State *L)
{
    double d = luaL_checknumber(L, 1);
    uint64_t u;
    memcpy(&u, &d, 8);
    push_i64(L, (int64_t)u, 1);
    return 1;
}
static int conv_decode_double(lua_State *L)
{
    uint64_t u = (uint64_t)check_i64(L, 1);
    double d;
    memcpy(&d, &u, 8);
    lua_pushnumber(L, d);
    return 1;
}

int luaopen_pb_conv(lua_State *L)
{
    static const luaL_Reg funcs[] = {
        { "encode_int32", conv_encode_int32 }, { "decode_int32", conv_decode_int32 },
        { "encode_uint32", conv_encode_uint32 }, { "decode_uint32", conv_encode_uint32 },
        { "encode_sint32", conv_encode_sint32 }, { "decode_sint32", conv_decode_sint32 },
        { "encode_sint64", conv_encode_sint64 }, { "decode_sint64", conv_decode_sint64 },
        { "encode_float", conv_encode_float }, { "decode_float", conv_decode_float },
        { "encode_double", conv_encode_double }, { "decode_double", conv_decode_double },
        { NULL, NULL },
    };
    lua_newtable(L);
    luaL_register(L, NULL, funcs);
    return 1;
}

/* ---------------------------------------------------------------------------------------------- */
/* pb.io                                                                                           */

static int io_read(lua_State *L)
{
    const char *name = luaL_optstring(L, 1, NULL);
    FILE *fp = name ? fopen(name, "rb") : stdin;
    if (!fp) {
        lua_pushnil(L);
        lua_pushfstring(L, "cannot open '%s': %s", name, strerror(errno));
        return 2;
    }
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    char chunk[4096];
    size_t n;
    while ((n = fread(chunk, 1, sizeof chunk, fp)) > 0) luaL_addlstring(&b, chunk, n);
    int bad = ferror(fp);
    if (name) fclose(fp);
    if (bad) {
        lua_pushnil(L);
        lua_pushliteral(L, "read error");
        return 2;
    }
    luaL_pushresult(&b);
    return 1;
}

static int write_all(lua_State *L, FILE *fp, int from)
{
    int top = lua_gettop(L);
    for (int i = from; i <= top; i++) {
        size_t n;
        const char *s = luaL_checklstring(L, i, &n);
        if (fwrite(s, 1, n, fp) != n) return 0;
    }
    return 1;
}

static int io_write(lua_State *L)
{
    int ok = write_all(L, stdout, 1) && fflush(stdout) == 0;
    lua_pushboolean(L, ok);
    return 1;
}

static int io_dump(lua_State *L)
{
    const char *name = luaL_checkstring(L, 1);
    /* every argument checked before the file opens: a Lua error then leaves no handle behind */
    for (int i = 2, top = lua_gettop(L); i <= top; i++) luaL_checkstring(L, i);
    FILE *fp = fopen(name, "wb");
    if (!fp) {
        lua_pushnil(L);
        lua_pushfstring(L, "cannot open '%s': %s", name, strerror(errno));
        return 2;
    }
    int ok = write_all(L, fp, 2);
    ok = fclose(fp) == 0 && ok;
    lua_pushboolean(L, ok);
    return 1;
}

int luaopen_pb_io(lua_State *L)
{
    static const luaL_Reg funcs[] = { { "read", io_read }, { "write", io_write }, { "dump", io_dump }, { NULL, NULL } };
    lua_newtable(L);
    luaL_register(L, NULL, funcs);
    return 1;
}
