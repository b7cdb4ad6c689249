/*
 * Growable byte buffer and little helpers shared by the codec modules.
 * A buffer lives inside a Lua userdata or a module state, never on a C frame that a Lua error
 * could skip, so raising an error mid-encode never leaks.
 */
#ifndef RK_BUF_H
#define RK_BUF_H

#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#include <lua.h>
#include <lauxlib.h>

/* luaL_error never returns; saying so keeps the compiler's flow analysis right. */
__attribute__((noreturn)) static inline void rk_oom(lua_State *L)
{
    luaL_error(L, "out of memory");
    __builtin_unreachable();
}

typedef struct rk_buf {
    char *data;
    size_t len;
    size_t cap;
} rk_buf;

/* Room for n more bytes; raises a Lua error when memory runs out. */
static inline char *rk_buf_reserve(lua_State *L, rk_buf *b, size_t n)
{
    if (b->cap - b->len < n) {
        size_t cap = b->cap ? b->cap : 256;
        while (cap - b->len < n) {
            if (cap > ((size_t)1 << 40)) luaL_error(L, "buffer too large");
            cap *= 2;
        }
        char *p = (char *)realloc(b->data, cap);
        if (!p) rk_oom(L);
        b->data = p;
        b->cap = cap;
    }
    return b->data + b->len;
}

static inline void rk_buf_add(lua_State *L, rk_buf *b, const void *p, size_t n)
{
    if (n == 0) return;
    memcpy(rk_buf_reserve(L, b, n), p, n);
    b->len += n;
}

static inline void rk_buf_addbyte(lua_State *L, rk_buf *b, unsigned c)
{
    if (b->len == b->cap) rk_buf_reserve(L, b, 1);
    b->data[b->len++] = (char)c;
}

static inline void rk_buf_free(rk_buf *b)
{
    free(b->data);
    b->data = NULL;
    b->len = b->cap = 0;
}

static inline void rk_buf_varint(lua_State *L, rk_buf *b, uint64_t v)
{
    char *p = rk_buf_reserve(L, b, 10);
    size_t n = 0;
    while (v >= 0x80) {
        p[n++] = (char)((v & 0x7f) | 0x80);
        v >>= 7;
    }
    p[n++] = (char)v;
    b->len += n;
}

static inline void rk_buf_fixed32(lua_State *L, rk_buf *b, uint32_t v)
{
    unsigned char *p = (unsigned char *)rk_buf_reserve(L, b, 4);
    p[0] = (unsigned char)v; p[1] = (unsigned char)(v >> 8);
    p[2] = (unsigned char)(v >> 16); p[3] = (unsigned char)(v >> 24);
    b->len += 4;
}

static inline void rk_buf_fixed64(lua_State *L, rk_buf *b, uint64_t v)
{
    rk_buf_fixed32(L, b, (uint32_t)v);
    rk_buf_fixed32(L, b, (uint32_t)(v >> 32));
}

static inline int rk_varint_size(uint64_t v)
{
    int n = 1;
    while (v >= 0x80) { v >>= 7; n++; }
    return n;
}

/*
 * Reads a varint at *pos; returns 1, 0 when the data ends inside it, -1 when it runs past ten bytes
 * (or the tenth byte has bits beyond 64).
 */
static inline int rk_read_varint(const unsigned char *p, size_t len, size_t *pos, uint64_t *out)
{
    size_t i = *pos;
    uint64_t v = 0;
    int shift = 0;
    for (int n = 0; n < 10; n++) {
        if (i >= len) return 0;
        unsigned c = p[i++];
        if (n == 9 && c > 1) return -1;
        v |= (uint64_t)(c & 0x7f) << shift;
        if (!(c & 0x80)) { *pos = i; *out = v; return 1; }
        shift += 7;
    }
    return -1;
}

static inline uint32_t rk_get32(const unsigned char *p)
{
    return (uint32_t)p[0] | ((uint32_t)p[1] << 8) | ((uint32_t)p[2] << 16) | ((uint32_t)p[3] << 24);
}

static inline uint64_t rk_get64(const unsigned char *p)
{
    return (uint64_t)rk_get32(p) | ((uint64_t)rk_get32(p + 4) << 32);
}

/* Hex text of bytes, two lower-case digits a byte. */
static inline void rk_pushhex(lua_State *L, const unsigned char *p, size_t n)
{
    static const char digits[] = "0123456789abcdef";
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    for (size_t i = 0; i < n; i++) {
        luaL_addchar(&b, digits[p[i] >> 4]);
        luaL_addchar(&b, digits[p[i] & 15]);
    }
    luaL_pushresult(&b);
}

#define RK_EXPORT __attribute__((visibility("default")))

#endif
