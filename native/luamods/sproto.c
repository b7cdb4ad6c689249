/*
 * sproto.core: the sproto schema, encoder, decoder and 0-packing.
 *
 * Wire format (all little-endian): a struct is a u16 count of header entries, then one u16 per
 * entry, then the data part. Entry 0: the field's value is the next item of the data part (u32 size
 * then the bytes); an even n: a small value n/2-1 inline; an odd n: skip (n+1)/2 tags. Tags start
 * at 0 and each field entry takes one. The binary schema is itself a sproto message.
 */
#include <math.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include <lua.h>
#include <lauxlib.h>

#include "rk_buf.h"

#define SP_MAX_DEPTH 64
#define PROTO_MT "rookery.sproto.Proto"
#define TYPE_MT "rookery.sproto.Type"

enum { SP_INTEGER = 0, SP_BOOLEAN = 1, SP_STRING = 2, SP_DOUBLE = 3, SP_STRUCT = 4 };

typedef struct sp_field {
    char *name;
    int name_id;       /* index of the name in the schema's names table (the handle's environment) */
    int tag;
    int type;
    int st;            /* struct type index for SP_STRUCT */
    int array;
    int key;           /* tag of the element's key field for *T(key), -1 when none */
    int map;           /* *T(): two-field elements decoded as key -> value */
    int64_t decimal;   /* integer(n): the 10^n multiplier, 0 for plain integers */
    int binary;
} sp_field;

typedef struct sp_type {
    char *name;
    int n;
    int maxn;          /* header entries needed at most, skips included */
    int base;          /* tag of field 0 when tags are contiguous, else -1 */
    sp_field *f;       /* sorted by tag */
} sp_type;

typedef struct sp_protocol {
    char *name;
    int tag;
    int request, response; /* type indexes, -1 when none */
    int confirm;
} sp_protocol;

typedef struct sp_schema {
    int refs;
    int ntypes, nprotos;
    sp_type *types;
    sp_protocol *protos;
} sp_schema;

typedef struct sp_handle {
    sp_schema *S;
} sp_handle;

typedef struct sp_typeref {
    sp_schema *S;
    int index;
} sp_typeref;

static pthread_mutex_t g_lock = PTHREAD_MUTEX_INITIALIZER;

static void schema_release(sp_schema *S)
{
    if (!S) return;
    pthread_mutex_lock(&g_lock);
    int left = --S->refs;
    pthread_mutex_unlock(&g_lock);
    if (left > 0) return;
    for (int i = 0; i < S->ntypes; i++) {
        for (int j = 0; j < S->types[i].n; j++) free(S->types[i].f[j].name);
        free(S->types[i].f);
        free(S->types[i].name);
    }
    for (int i = 0; i < S->nprotos; i++) free(S->protos[i].name);
    free(S->types);
    free(S->protos);
    free(S);
}

static void schema_retain(sp_schema *S)
{
    pthread_mutex_lock(&g_lock);
    S->refs++;
    pthread_mutex_unlock(&g_lock);
}

/* ---------------------------------------------------------------------------------------------- */
/* A bounds-checked reader of one struct, used for the binary schema                                */

typedef struct sp_view {
    const unsigned char *p;
    size_t len;
} sp_view;

typedef struct sp_entry {
    int tag;
    int inline_value;     /* -1 when the value is in the data part */
    sp_view data;
} sp_entry;

/* Splits a struct into entries; returns the count, or -1 on malformed data. *used gets its size. */
static int sp_split(const unsigned char *p, size_t len, sp_entry *out, int max, size_t *used)
{
    if (len < 2) return -1;
    unsigned fn = p[0] | (unsigned)p[1] << 8;
    size_t hdr = 2 + 2 * (size_t)fn;
    if (hdr > len) return -1;
    size_t data = hdr;
    int tag = -1, n = 0;
    for (unsigned i = 0; i < fn; i++) {
        unsigned v = p[2 + 2 * i] | (unsigned)p[3 + 2 * i] << 8;
        if (v & 1) { tag += (int)((v + 1) / 2); continue; }
        tag++;
        if (n >= max) return -1;
        out[n].tag = tag;
        if (v == 0) {
            if (len - data < 4) return -1;
            uint32_t sz = rk_get32(p + data);
            data += 4;
            if (sz > len - data) return -1;
            out[n].inline_value = -1;
            out[n].data.p = p + data;
            out[n].data.len = sz;
            data += sz;
        } else {
            out[n].inline_value = (int)(v / 2 - 1);
            out[n].data.p = NULL;
            out[n].data.len = 0;
        }
        n++;
    }
    if (used) *used = data;
    return n;
}

typedef struct load_state {
    lua_State *L;
    sp_schema *S;
} load_state;

__attribute__((noreturn)) static void bad_schema(lua_State *L, const char *what)
{
    luaL_error(L, "invalid sproto schema: %s", what);
    __builtin_unreachable();
}

static int64_t entry_int(lua_State *L, const sp_entry *e)
{
    if (e->inline_value >= 0) return e->inline_value;
    if (e->data.len == 4) return (int32_t)rk_get32(e->data.p);
    if (e->data.len == 8) return (int64_t)rk_get64(e->data.p);
    bad_schema(L, "integer of odd size");
}

static char *entry_str(lua_State *L, const sp_entry *e)
{
    if (e->inline_value >= 0) bad_schema(L, "string expected");
    for (size_t i = 0; i < e->data.len; i++) if (e->data.p[i] == 0) bad_schema(L, "name with a zero byte");
    char *s = (char *)malloc(e->data.len + 1);
    if (!s) rk_oom(L);
    memcpy(s, e->data.p, e->data.len);
    s[e->data.len] = 0;
    return s;
}

/* Counts the elements of an array of structs (each u32 size + bytes). */
static int count_items(lua_State *L, sp_view v)
{
    size_t pos = 0;
    int n = 0;
    while (pos < v.len) {
        if (v.len - pos < 4) bad_schema(L, "truncated array");
        uint32_t sz = rk_get32(v.p + pos);
        pos += 4;
        if (sz > v.len - pos) bad_schema(L, "array item past the end");
        pos += sz;
        n++;
        if (n > 65536) bad_schema(L, "too many items");
    }
    return n;
}

static sp_view next_item(sp_view v, size_t *pos)
{
    uint32_t sz = rk_get32(v.p + *pos);
    sp_view r = { v.p + *pos + 4, sz };
    *pos += 4 + (size_t)sz;
    return r;
}

static int cmp_sp_field(const void *a, const void *b)
{
    return ((const sp_field *)a)->tag - ((const sp_field *)b)->tag;
}

static void load_type(lua_State *L, sp_schema *S, sp_type *t, sp_view v)
{
    sp_entry e[8];
    int n = sp_split(v.p, v.len, e, 8, NULL);
    if (n < 0) bad_schema(L, "malformed type");
    sp_view fields = { NULL, 0 };
    for (int i = 0; i < n; i++) {
        if (e[i].tag == 0) t->name = entry_str(L, &e[i]);
        else if (e[i].tag == 1) {
            if (e[i].inline_value >= 0) bad_schema(L, "fields must be an array");
            fields = e[i].data;
        }
    }
    if (!t->name) bad_schema(L, "type without a name");
    int nf = fields.p ? count_items(L, fields) : 0;
    t->f = (sp_field *)calloc((size_t)(nf ? nf : 1), sizeof *t->f);
    if (!t->f) rk_oom(L);
    size_t pos = 0;
    for (int i = 0; i < nf; i++) {
        sp_view item = next_item(fields, &pos);
        sp_entry fe[8];
        int m = sp_split(item.p, item.len, fe, 8, NULL);
        if (m < 0) bad_schema(L, "malformed field");
        sp_field *f = &t->f[t->n++];
        f->key = -1;
        f->type = -1;
        int64_t buildin = -1, type = -1;
        f->tag = -1;
        for (int j = 0; j < m; j++) {
            switch (fe[j].tag) {
            case 0: f->name = entry_str(L, &fe[j]); break;
            case 1: buildin = entry_int(L, &fe[j]); break;
            case 2: type = entry_int(L, &fe[j]); break;
            case 3: f->tag = (int)entry_int(L, &fe[j]); break;
            case 4: f->array = entry_int(L, &fe[j]) != 0; break;
            case 5: f->key = (int)entry_int(L, &fe[j]); break;
            case 6: f->map = entry_int(L, &fe[j]) != 0; break;
            }
        }
        if (!f->name) bad_schema(L, "field without a name");
        if (f->tag < 0 || f->tag > 0xffff) bad_schema(L, "bad field tag");
        if (buildin >= 0) {
            if (buildin > SP_DOUBLE) bad_schema(L, "unknown builtin type");
            f->type = (int)buildin;
            if (buildin == SP_INTEGER && type > 0) {
                int64_t d = 1;
                for (int k = 0; k < 18 && d < type; k++) d *= 10;
                if (d != type) bad_schema(L, "decimal precision is not a power of ten");
                f->decimal = type;
            }
            if (buildin == SP_STRING && type == 1) f->binary = 1;
        } else {
            if (type < 0 || type >= S->ntypes) bad_schema(L, "field type out of range");
            f->type = SP_STRUCT;
            f->st = (int)type;
        }
        if ((f->key >= 0 || f->map) && (!f->array || f->type != SP_STRUCT)) bad_schema(L, "map field must be an array of structs");
    }
    qsort(t->f, (size_t)t->n, sizeof *t->f, cmp_sp_field);
    int last = -1, entries = 0;
    t->base = t->n ? t->f[0].tag : 0;
    for (int i = 0; i < t->n; i++) {
        if (t->f[i].tag == last) bad_schema(L, "duplicate field tag");
        if (t->f[i].tag != t->base + i) t->base = -1;
        int gap = t->f[i].tag - last - 1;
        entries += (gap + 0x7fff) / 0x8000 + 1;
        last = t->f[i].tag;
    }
    t->maxn = entries;
}

static int load_protected(lua_State *L)
{
    load_state *ls = (load_state *)lua_touserdata(L, 1);
    size_t len;
    const unsigned char *p = (const unsigned char *)lua_tolstring(L, 2, &len);
    sp_schema *S = ls->S;
    sp_entry e[4];
    int n = sp_split(p, len, e, 4, NULL);
    if (n < 0) bad_schema(L, "malformed group");
    sp_view types = { NULL, 0 }, protos = { NULL, 0 };
    for (int i = 0; i < n; i++) {
        if (e[i].inline_value >= 0) bad_schema(L, "group entries must be arrays");
        if (e[i].tag == 0) types = e[i].data;
        else if (e[i].tag == 1) protos = e[i].data;
    }
    int nt = types.p ? count_items(L, types) : 0;
    int np = protos.p ? count_items(L, protos) : 0;
    S->types = (sp_type *)calloc((size_t)(nt ? nt : 1), sizeof *S->types);
    S->protos = (sp_protocol *)calloc((size_t)(np ? np : 1), sizeof *S->protos);
    if (!S->types || !S->protos) rk_oom(L);
    S->ntypes = nt;
    size_t pos = 0;
    for (int i = 0; i < nt; i++) load_type(L, S, &S->types[i], next_item(types, &pos));
    pos = 0;
    for (int i = 0; i < np; i++) {
        sp_view item = next_item(protos, &pos);
        sp_entry pe[8];
        int m = sp_split(item.p, item.len, pe, 8, NULL);
        if (m < 0) bad_schema(L, "malformed protocol");
        sp_protocol *pr = &S->protos[S->nprotos++];
        pr->request = pr->response = -1;
        pr->tag = -1;
        for (int j = 0; j < m; j++) {
            switch (pe[j].tag) {
            case 0: pr->name = entry_str(L, &pe[j]); break;
            case 1: pr->tag = (int)entry_int(L, &pe[j]); break;
            case 2: pr->request = (int)entry_int(L, &pe[j]); break;
            case 3: pr->response = (int)entry_int(L, &pe[j]); break;
            case 4: pr->confirm = entry_int(L, &pe[j]) != 0; break;
            }
        }
        if (!pr->name || pr->tag < 0) bad_schema(L, "protocol without a name or tag");
        if (pr->request >= nt || pr->response >= nt || pr->request < -1 || pr->response < -1) bad_schema(L, "protocol type out of range");
    }
    int id = 0;
    for (int i = 0; i < nt; i++)
        for (int j = 0; j < S->types[i].n; j++) S->types[i].f[j].name_id = ++id;
    /* key fields must exist in their element types */
    for (int i = 0; i < nt; i++) {
        for (int j = 0; j < S->types[i].n; j++) {
            sp_field *f = &S->types[i].f[j];
            if (f->key >= 0) {
                sp_type *et = &S->types[f->st];
                int ok = 0;
                for (int k = 0; k < et->n; k++)
                    if (et->f[k].tag == f->key && !et->f[k].array && et->f[k].type != SP_STRUCT) ok = 1;
                if (!ok) bad_schema(L, "map key field missing or not a scalar");
            }
            if (f->map && S->types[f->st].n != 2) bad_schema(L, "map element must have two fields");
        }
    }
    return 0;
}

static sp_handle *check_handle(lua_State *L, int idx)
{
    sp_handle *h = (sp_handle *)luaL_checkudata(L, idx, PROTO_MT);
    if (!h->S) luaL_error(L, "sproto schema was deleted");
    return h;
}

/* The field names as Lua strings, so encode and decode index them instead of hashing C strings. */
static void push_names(lua_State *L, sp_schema *S)
{
    lua_newtable(L);
    for (int i = 0; i < S->ntypes; i++) {
        for (int j = 0; j < S->types[i].n; j++) {
            lua_pushstring(L, S->types[i].f[j].name);
            lua_rawseti(L, -2, S->types[i].f[j].name_id);
        }
    }
}

static void push_handle(lua_State *L, sp_schema *S)
{
    sp_handle *h = (sp_handle *)lua_newuserdata(L, sizeof *h);
    h->S = S;
    luaL_getmetatable(L, PROTO_MT);
    lua_setmetatable(L, -2);
    push_names(L, S);
    lua_setfenv(L, -2);
}

static int Lnewproto(lua_State *L)
{
    luaL_checkstring(L, 1);
    sp_schema *S = (sp_schema *)calloc(1, sizeof *S);
    if (!S) rk_oom(L);
    S->refs = 1;
    load_state ls = { L, S };
    lua_pushcfunction(L, load_protected);
    lua_pushlightuserdata(L, &ls);
    lua_pushvalue(L, 1);
    if (lua_pcall(L, 2, 0, 0) != 0) {
        schema_release(S);
        return lua_error(L);
    }
    push_handle(L, S);
    return 1;
}

static int Ldeleteproto(lua_State *L)
{
    sp_handle *h = (sp_handle *)luaL_checkudata(L, 1, PROTO_MT);
    schema_release(h->S);
    h->S = NULL;
    return 0;
}

static sp_typeref *check_type(lua_State *L, int idx)
{
    sp_typeref *r = (sp_typeref *)luaL_checkudata(L, idx, TYPE_MT);
    return r;
}

static int type_gc(lua_State *L)
{
    sp_typeref *r = (sp_typeref *)lua_touserdata(L, 1);
    schema_release(r->S);
    r->S = NULL;
    return 0;
}

/* A type object; it shares the names table of the handle at stack index 1. */
static void push_type(lua_State *L, sp_schema *S, int index)
{
    if (index < 0) { lua_pushnil(L); return; }
    sp_typeref *r = (sp_typeref *)lua_newuserdata(L, sizeof *r);
    r->S = S;
    r->index = index;
    schema_retain(S);
    luaL_getmetatable(L, TYPE_MT);
    lua_setmetatable(L, -2);
    lua_getfenv(L, 1);
    lua_setfenv(L, -2);
}

static int Lquerytype(lua_State *L)
{
    sp_handle *h = check_handle(L, 1);
    const char *name = luaL_checkstring(L, 2);
    for (int i = 0; i < h->S->ntypes; i++) {
        if (strcmp(h->S->types[i].name, name) == 0) { push_type(L, h->S, i); return 1; }
    }
    return luaL_error(L, "sproto type '%s' not found", name);
}

static int Lprotocol(lua_State *L)
{
    sp_handle *h = check_handle(L, 1);
    sp_schema *S = h->S;
    sp_protocol *p = NULL;
    int by_tag = lua_type(L, 2) == LUA_TNUMBER;
    for (int i = 0; i < S->nprotos; i++) {
        if (by_tag ? S->protos[i].tag == (int)lua_tonumber(L, 2) : strcmp(S->protos[i].name, luaL_checkstring(L, 2)) == 0) {
            p = &S->protos[i];
            break;
        }
    }
    if (!p) return 0;
    if (by_tag) lua_pushstring(L, p->name); else lua_pushinteger(L, p->tag);
    push_type(L, S, p->request);
    if (p->response >= 0) push_type(L, S, p->response);
    else if (p->confirm) lua_pushboolean(L, 1);
    else lua_pushnil(L);
    return 3;
}

static const char *type_word(const sp_schema *S, const sp_field *f)
{
    switch (f->type) {
    case SP_INTEGER: return "integer";
    case SP_BOOLEAN: return "boolean";
    case SP_STRING: return f->binary ? "binary" : "string";
    case SP_DOUBLE: return "double";
    default: return S->types[f->st].name;
    }
}

/* The schema as text: one type or protocol a block, fields in tag order. */
static int Ldumpproto(lua_State *L)
{
    sp_handle *h = check_handle(L, 1);
    sp_schema *S = h->S;
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    char line[512];
    for (int i = 0; i < S->ntypes; i++) {
        sp_type *t = &S->types[i];
        snprintf(line, sizeof line, ".%s {\n", t->name);
        luaL_addstring(&b, line);
        for (int j = 0; j < t->n; j++) {
            sp_field *f = &t->f[j];
            char extra[64] = "";
            if (f->decimal) {
                int digits = 0;
                for (int64_t d = f->decimal; d > 1; d /= 10) digits++;
                snprintf(extra, sizeof extra, "(%d)", digits);
            } else if (f->key >= 0) {
                const sp_type *et = &S->types[f->st];
                for (int k = 0; k < et->n; k++) if (et->f[k].tag == f->key) snprintf(extra, sizeof extra, "(%.50s)", et->f[k].name);
            } else if (f->map) {
                snprintf(extra, sizeof extra, "()");
            }
            snprintf(line, sizeof line, "\t%s %d : %s%s%s\n", f->name, f->tag, f->array ? "*" : "", type_word(S, f), extra);
            luaL_addstring(&b, line);
        }
        luaL_addstring(&b, "}\n");
    }
    for (int i = 0; i < S->nprotos; i++) {
        sp_protocol *p = &S->protos[i];
        snprintf(line, sizeof line, "%s %d {\n", p->name, p->tag);
        luaL_addstring(&b, line);
        if (p->request >= 0) { snprintf(line, sizeof line, "\trequest %s\n", S->types[p->request].name); luaL_addstring(&b, line); }
        if (p->response >= 0) { snprintf(line, sizeof line, "\tresponse %s\n", S->types[p->response].name); luaL_addstring(&b, line); }
        else if (p->confirm) luaL_addstring(&b, "\tresponse nil\n");
        luaL_addstring(&b, "}\n");
    }
    luaL_pushresult(&b);
    return 1;
}

/* saveproto/loadproto: a schema shared by every Lua state of the process. */
#define SP_SLOTS 16
static sp_schema *g_slots[SP_SLOTS];

static int Lsaveproto(lua_State *L)
{
    sp_handle *h = check_handle(L, 1);
    lua_Integer i = luaL_optinteger(L, 2, 0);
    if (i < 0 || i >= SP_SLOTS) return luaL_error(L, "sproto slot %d out of range (0-%d)", (int)i, SP_SLOTS - 1);
    schema_retain(h->S);
    pthread_mutex_lock(&g_lock);
    sp_schema *old = g_slots[i];
    g_slots[i] = h->S;
    pthread_mutex_unlock(&g_lock);
    schema_release(old);
    return 0;
}

static int Lloadproto(lua_State *L)
{
    lua_Integer i = luaL_optinteger(L, 1, 0);
    if (i < 0 || i >= SP_SLOTS) return luaL_error(L, "sproto slot %d out of range (0-%d)", (int)i, SP_SLOTS - 1);
    pthread_mutex_lock(&g_lock);
    sp_schema *S = g_slots[i];
    if (S) S->refs++;
    pthread_mutex_unlock(&g_lock);
    if (!S) return luaL_error(L, "no sproto schema saved in slot %d", (int)i);
    push_handle(L, S);
    return 1;
}

/* ---------------------------------------------------------------------------------------------- */
/* Encoding                                                                                        */

typedef struct sp_enc {
    lua_State *L;
    sp_schema *S;
    rk_buf *b;
    int names;
} sp_enc;

static rk_buf *enc_buffer(lua_State *L)
{
    lua_getfield(L, LUA_REGISTRYINDEX, "rookery.sproto.buf");
    rk_buf *b = (rk_buf *)lua_touserdata(L, -1);
    lua_pop(L, 1);
    return b;
}

static void put16(rk_buf *b, size_t at, unsigned v)
{
    b->data[at] = (char)(v & 0xff);
    b->data[at + 1] = (char)(v >> 8);
}

static void put32(rk_buf *b, size_t at, uint32_t v)
{
    for (int i = 0; i < 4; i++) b->data[at + i] = (char)(v >> (8 * i));
}

static int64_t enc_int(sp_enc *E, const sp_field *f, int idx)
{
    lua_State *L = E->L;
    if (lua_type(L, idx) != LUA_TNUMBER)
        luaL_error(L, "sproto field '%s': integer expected, got %s", f->name, luaL_typename(L, idx));
    double d = lua_tonumber(L, idx);
    if (f->decimal) d = floor(d * (double)f->decimal + 0.5);
    if (!isfinite(d) || d < -9223372036854775808.0 || d >= 9223372036854775808.0)
        luaL_error(L, "sproto field '%s': integer %f out of range", f->name, d);
    if (!f->decimal && d != floor(d)) luaL_error(L, "sproto field '%s': %f is not an integer", f->name, d);
    return (int64_t)d;
}

static void enc_struct(sp_enc *E, int ti, int idx, int depth);

/* One scalar or struct as a data item's content (no size prefix). */
static void enc_item(sp_enc *E, const sp_field *f, int idx, int depth)
{
    lua_State *L = E->L;
    switch (f->type) {
    case SP_STRING: {
        if (lua_type(L, idx) != LUA_TSTRING)
            luaL_error(L, "sproto field '%s': string expected, got %s", f->name, luaL_typename(L, idx));
        size_t n;
        const char *s = lua_tolstring(L, idx, &n);
        if (n > 0x7fffffff) luaL_error(L, "sproto field '%s': string too long", f->name);
        rk_buf_add(L, E->b, s, n);
        break;
    }
    case SP_STRUCT:
        if (lua_type(L, idx) != LUA_TTABLE)
            luaL_error(L, "sproto field '%s': table expected, got %s", f->name, luaL_typename(L, idx));
        enc_struct(E, f->st, idx, depth + 1);
        break;
    case SP_DOUBLE: {
        if (lua_type(L, idx) != LUA_TNUMBER)
            luaL_error(L, "sproto field '%s': number expected, got %s", f->name, luaL_typename(L, idx));
        double d = lua_tonumber(L, idx);
        uint64_t u;
        memcpy(&u, &d, 8);
        rk_buf_fixed64(L, E->b, u);
        break;
    }
    default: break;
    }
}

/* Appends a u32 size slot; returns its offset. */
static size_t begin_sized(sp_enc *E)
{
    size_t at = E->b->len;
    rk_buf_fixed32(E->L, E->b, 0);
    return at;
}

static void end_sized(sp_enc *E, size_t at)
{
    size_t n = E->b->len - at - 4;
    if (n > 0xffffffffu) luaL_error(E->L, "sproto data too large");
    put32(E->b, at, (uint32_t)n);
}

static void enc_array(sp_enc *E, const sp_field *f, int idx, int depth)
{
    lua_State *L = E->L;
    if (lua_type(L, idx) != LUA_TTABLE)
        luaL_error(L, "sproto field '%s': table expected for array, got %s", f->name, luaL_typename(L, idx));
    size_t n = lua_objlen(L, idx);
    switch (f->type) {
    case SP_INTEGER: {
        if (n == 0) return;
        int wide = 0;
        for (size_t i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, (int)i);
            int64_t v = enc_int(E, f, lua_gettop(L));
            lua_pop(L, 1);
            if (v != (int32_t)v) wide = 1;
        }
        rk_buf_addbyte(L, E->b, wide ? 8 : 4);
        for (size_t i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, (int)i);
            int64_t v = enc_int(E, f, lua_gettop(L));
            lua_pop(L, 1);
            if (wide) rk_buf_fixed64(L, E->b, (uint64_t)v); else rk_buf_fixed32(L, E->b, (uint32_t)v);
        }
        return;
    }
    case SP_BOOLEAN:
        for (size_t i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, (int)i);
            if (lua_type(L, -1) != LUA_TBOOLEAN) luaL_error(L, "sproto field '%s': boolean expected in array", f->name);
            rk_buf_addbyte(L, E->b, (unsigned)lua_toboolean(L, -1));
            lua_pop(L, 1);
        }
        return;
    case SP_DOUBLE:
        if (n == 0) return;
        rk_buf_addbyte(L, E->b, 8);
        for (size_t i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, (int)i);
            enc_item(E, f, lua_gettop(L), depth);
            lua_pop(L, 1);
        }
        return;
    default:
        break;
    }
    if (f->type == SP_STRUCT && (f->key >= 0 || f->map)) {
        sp_type *et = &E->S->types[f->st];
        lua_pushnil(L);
        while (lua_next(L, idx)) {
            size_t at = begin_sized(E);
            if (f->map) {
                /* build { [first] = k, [second] = v } and encode it */
                lua_createtable(L, 0, 2);
                lua_rawgeti(L, E->names, et->f[0].name_id);
                lua_pushvalue(L, -4);
                lua_rawset(L, -3);
                lua_rawgeti(L, E->names, et->f[1].name_id);
                lua_pushvalue(L, -3);
                lua_rawset(L, -3);
                enc_struct(E, f->st, lua_gettop(L), depth + 1);
                lua_pop(L, 1);
            } else {
                enc_item(E, f, lua_gettop(L), depth);
            }
            end_sized(E, at);
            lua_pop(L, 1);
        }
        return;
    }
    for (size_t i = 1; i <= n; i++) {
        lua_rawgeti(L, idx, (int)i);
        size_t at = begin_sized(E);
        enc_item(E, f, lua_gettop(L), depth);
        end_sized(E, at);
        lua_pop(L, 1);
    }
}

static void enc_struct(sp_enc *E, int ti, int idx, int depth)
{
    lua_State *L = E->L;
    if (depth > SP_MAX_DEPTH) luaL_error(L, "sproto struct nesting too deep (over %d levels)", SP_MAX_DEPTH);
    luaL_checkstack(L, 8, "sproto struct nesting too deep");
    sp_type *t = &E->S->types[ti];
    size_t start = E->b->len;
    size_t hdr = 2 + 2 * (size_t)t->maxn;
    rk_buf_reserve(L, E->b, hdr);
    E->b->len += hdr;
    size_t data = E->b->len;
    int entries = 0, last = -1;
    for (int i = 0; i < t->n; i++) {
        const sp_field *f = &t->f[i];
        lua_rawgeti(L, E->names, f->name_id);
        lua_rawget(L, idx);
        int v = lua_gettop(L);
        if (lua_isnil(L, v)) { lua_pop(L, 1); continue; }
        unsigned entry = 0;
        if (f->array) {
            size_t at = begin_sized(E);
            enc_array(E, f, v, depth);
            end_sized(E, at);
        } else if (f->type == SP_BOOLEAN) {
            if (lua_type(L, v) != LUA_TBOOLEAN)
                luaL_error(L, "sproto field '%s': boolean expected, got %s", f->name, luaL_typename(L, v));
            entry = lua_toboolean(L, v) ? 4 : 2;
        } else if (f->type == SP_INTEGER) {
            int64_t x = enc_int(E, f, v);
            if (x >= 0 && x <= 0x7ffe) {
                entry = (unsigned)(x + 1) * 2;
            } else if (x == (int32_t)x) {
                rk_buf_fixed32(L, E->b, 4);
                rk_buf_fixed32(L, E->b, (uint32_t)x);
            } else {
                rk_buf_fixed32(L, E->b, 8);
                rk_buf_fixed64(L, E->b, (uint64_t)x);
            }
        } else {
            size_t at = begin_sized(E);
            enc_item(E, f, v, depth);
            end_sized(E, at);
        }
        lua_pop(L, 1);
        int gap = f->tag - last - 1;
        while (gap > 0) {
            int skip = gap > 0x8000 ? 0x8000 : gap;
            put16(E->b, start + 2 + 2 * (size_t)entries++, (unsigned)(skip * 2 - 1));
            gap -= skip;
        }
        put16(E->b, start + 2 + 2 * (size_t)entries++, entry);
        last = f->tag;
    }
    put16(E->b, start, (unsigned)entries);
    size_t used = 2 + 2 * (size_t)entries;
    if (used < hdr) {
        memmove(E->b->data + start + used, E->b->data + data, E->b->len - data);
        E->b->len -= hdr - used;
    }
}

static int Lencode(lua_State *L)
{
    sp_typeref *r = check_type(L, 1);
    luaL_checktype(L, 2, LUA_TTABLE);
    lua_settop(L, 2);
    lua_getfenv(L, 1);
    sp_enc E = { L, r->S, enc_buffer(L), 3 };
    E.b->len = 0;
    enc_struct(&E, r->index, 2, 0);
    lua_pushlstring(L, E.b->data, E.b->len);
    if (E.b->cap > (1u << 20)) rk_buf_free(E.b);
    return 1;
}

/* ---------------------------------------------------------------------------------------------- */
/* Decoding                                                                                        */

typedef struct sp_dec {
    lua_State *L;
    sp_schema *S;
    int names;
} sp_dec;

__attribute__((noreturn)) static void dec_fail(lua_State *L, const sp_field *f, const char *what)
{
    if (f) luaL_error(L, "sproto decode: field '%s': %s", f->name, what);
    else luaL_error(L, "sproto decode: %s", what);
    __builtin_unreachable();
}

static size_t dec_struct(sp_dec *D, int ti, const unsigned char *p, size_t len, int depth);

static void push_int(lua_State *L, const sp_field *f, int64_t v)
{
    if (f->decimal) lua_pushnumber(L, (double)v / (double)f->decimal);
    else lua_pushnumber(L, (double)v);
}

static void dec_struct_item(sp_dec *D, const sp_field *f, const unsigned char *p, size_t len, int depth)
{
    lua_createtable(D->L, 0, D->S->types[f->st].n);
    dec_struct(D, f->st, p, len, depth + 1);
}

static void dec_array(sp_dec *D, const sp_field *f, const unsigned char *p, size_t len, int depth)
{
    lua_State *L = D->L;
    lua_newtable(L);
    int arr = lua_gettop(L);
    if (len == 0) return;
    switch (f->type) {
    case SP_INTEGER: case SP_DOUBLE: {
        unsigned w = p[0];
        if (f->type == SP_DOUBLE ? w != 8 : (w != 4 && w != 8)) dec_fail(L, f, "bad array element size");
        if ((len - 1) % w) dec_fail(L, f, "array size is not a multiple of its element size");
        size_t n = (len - 1) / w;
        for (size_t i = 0; i < n; i++) {
            const unsigned char *q = p + 1 + i * w;
            if (f->type == SP_DOUBLE) { uint64_t u = rk_get64(q); double d; memcpy(&d, &u, 8); lua_pushnumber(L, d); }
            else push_int(L, f, w == 4 ? (int64_t)(int32_t)rk_get32(q) : (int64_t)rk_get64(q));
            lua_rawseti(L, arr, (int)i + 1);
        }
        return;
    }
    case SP_BOOLEAN:
        for (size_t i = 0; i < len; i++) {
            lua_pushboolean(L, p[i] != 0);
            lua_rawseti(L, arr, (int)i + 1);
        }
        return;
    default: break;
    }
    size_t pos = 0;
    int i = 0;
    const sp_type *et = f->type == SP_STRUCT ? &D->S->types[f->st] : NULL;
    while (pos < len) {
        if (len - pos < 4) dec_fail(L, f, "truncated array item");
        uint32_t sz = rk_get32(p + pos);
        pos += 4;
        if (sz > len - pos) dec_fail(L, f, "array item past the end of the data");
        if (f->type == SP_STRING) {
            lua_pushlstring(L, (const char *)p + pos, sz);
            lua_rawseti(L, arr, ++i);
        } else {
            dec_struct_item(D, f, p + pos, sz, depth);
            int item = lua_gettop(L);
            if (f->map) {
                lua_rawgeti(L, D->names, et->f[0].name_id);
                lua_rawget(L, item);
                lua_rawgeti(L, D->names, et->f[1].name_id);
                lua_rawget(L, item);
                if (lua_isnil(L, -2)) dec_fail(L, f, "map item without a key");
                lua_rawset(L, arr);
                lua_pop(L, 1);
            } else if (f->key >= 0) {
                const char *kn = NULL;
                for (int k = 0; k < et->n; k++) if (et->f[k].tag == f->key) kn = et->f[k].name;
                lua_pushstring(L, kn);
                lua_rawget(L, item);
                if (lua_isnil(L, -1)) dec_fail(L, f, "map item without its key field");
                lua_insert(L, item);
                lua_rawset(L, arr);
            } else {
                lua_rawseti(L, arr, ++i);
            }
        }
        pos += sz;
    }
}

static const sp_field *find_field(const sp_type *t, int tag)
{
    if (t->base >= 0) {
        int i = tag - t->base;
        return i >= 0 && i < t->n ? &t->f[i] : NULL;
    }
    int lo = 0, hi = t->n - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        if (t->f[mid].tag == tag) return &t->f[mid];
        if (t->f[mid].tag < tag) lo = mid + 1; else hi = mid - 1;
    }
    return NULL;
}

/* Decodes into the table on top; returns the bytes the struct took. */
static size_t dec_struct(sp_dec *D, int ti, const unsigned char *p, size_t len, int depth)
{
    lua_State *L = D->L;
    if (depth > SP_MAX_DEPTH) dec_fail(L, NULL, "struct nesting too deep");
    luaL_checkstack(L, 8, "sproto struct nesting too deep");
    int tbl = lua_gettop(L);
    const sp_type *t = &D->S->types[ti];
    if (len < 2) dec_fail(L, NULL, "truncated struct header");
    unsigned fn = p[0] | (unsigned)p[1] << 8;
    size_t hdr = 2 + 2 * (size_t)fn;
    if (hdr > len) dec_fail(L, NULL, "struct header past the end of the data");
    size_t data = hdr;
    int tag = -1;
    for (unsigned i = 0; i < fn; i++) {
        unsigned v = p[2 + 2 * i] | (unsigned)p[3 + 2 * i] << 8;
        if (v & 1) { tag += (int)((v + 1) / 2); continue; }
        tag++;
        const sp_field *f = find_field(t, tag);
        const unsigned char *item = NULL;
        uint32_t sz = 0;
        if (v == 0) {
            if (len - data < 4) dec_fail(L, f, "truncated data size");
            sz = rk_get32(p + data);
            data += 4;
            if (sz > len - data) dec_fail(L, f, "data past the end");
            item = p + data;
            data += sz;
        }
        if (!f) continue; /* an unknown tag: skipped */
        lua_rawgeti(L, D->names, f->name_id);
        if (v != 0) {
            int64_t x = (int64_t)(v / 2) - 1;
            if (f->array || f->type == SP_STRING || f->type == SP_STRUCT || f->type == SP_DOUBLE)
                dec_fail(L, f, "inline value where data was expected");
            if (f->type == SP_BOOLEAN) lua_pushboolean(L, x != 0);
            else push_int(L, f, x);
        } else if (f->array) {
            dec_array(D, f, item, sz, depth);
        } else {
            switch (f->type) {
            case SP_INTEGER:
                if (sz == 4) push_int(L, f, (int32_t)rk_get32(item));
                else if (sz == 8) push_int(L, f, (int64_t)rk_get64(item));
                else dec_fail(L, f, "integer of odd size");
                break;
            case SP_BOOLEAN: dec_fail(L, f, "boolean in the data part");
            case SP_DOUBLE: {
                if (sz != 8) dec_fail(L, f, "double of odd size");
                uint64_t u = rk_get64(item);
                double d;
                memcpy(&d, &u, 8);
                lua_pushnumber(L, d);
                break;
            }
            case SP_STRING: lua_pushlstring(L, (const char *)item, sz); break;
            default: dec_struct_item(D, f, item, sz, depth); break;
            }
        }
        lua_rawset(L, tbl);
    }
    return data;
}

static int Ldecode(lua_State *L)
{
    sp_typeref *r = check_type(L, 1);
    size_t len;
    const char *data = luaL_checklstring(L, 2, &len);
    int out = 0;
    if (lua_type(L, 3) == LUA_TNUMBER) {
        lua_Integer sz = lua_tointeger(L, 3);
        if (sz < 0 || (size_t)sz > len) return luaL_error(L, "sproto decode: size %d out of range", (int)sz);
        len = (size_t)sz;
        if (lua_istable(L, 4)) out = 4;
    } else if (lua_istable(L, 3)) {
        out = 3;
    }
    lua_getfenv(L, 1);
    int names = lua_gettop(L);
    if (out) lua_pushvalue(L, out); else lua_createtable(L, 0, r->S->types[r->index].n);
    sp_dec D = { L, r->S, names };
    size_t used = dec_struct(&D, r->index, (const unsigned char *)data, len, 0);
    lua_pushinteger(L, (lua_Integer)used);
    return 2;
}

static int Ldefault(lua_State *L)
{
    sp_typeref *r = check_type(L, 1);
    const sp_type *t = &r->S->types[r->index];
    lua_createtable(L, 0, t->n);
    for (int i = 0; i < t->n; i++) {
        const sp_field *f = &t->f[i];
        if (f->array || f->type == SP_STRUCT) continue;
        lua_pushstring(L, f->name);
        switch (f->type) {
        case SP_BOOLEAN: lua_pushboolean(L, 0); break;
        case SP_STRING: lua_pushliteral(L, ""); break;
        default: lua_pushnumber(L, 0); break;
        }
        lua_rawset(L, -3);
    }
    return 1;
}

/* ---------------------------------------------------------------------------------------------- */
/* 0-packing                                                                                       */

static int word_nonzero(const unsigned char *w)
{
    int n = 0;
    for (int i = 0; i < 8; i++) n += w[i] != 0;
    return n;
}

static int Lpack(lua_State *L)
{
    size_t len;
    const unsigned char *src = (const unsigned char *)luaL_checklstring(L, 1, &len);
    rk_buf *b = enc_buffer(L);
    b->len = 0;
    size_t words = (len + 7) / 8;
    unsigned char w[8];
    size_t i = 0;
    while (i < words) {
        memset(w, 0, 8);
        memcpy(w, src + i * 8, len - i * 8 < 8 ? len - i * 8 : 8);
        int nz = word_nonzero(w);
        if (nz == 8) {
            /* a run of raw words: this one and following ones that are mostly non-zero */
            size_t run = 1;
            while (i + run < words && run < 256) {
                unsigned char x[8] = { 0 };
                size_t off = (i + run) * 8;
                memcpy(x, src + off, len - off < 8 ? len - off : 8);
                if (word_nonzero(x) < 6) break;
                run++;
            }
            rk_buf_addbyte(L, b, 0xff);
            rk_buf_addbyte(L, b, (unsigned)(run - 1));
            for (size_t k = 0; k < run; k++) {
                unsigned char x[8] = { 0 };
                size_t off = (i + k) * 8;
                memcpy(x, src + off, len - off < 8 ? len - off : 8);
                rk_buf_add(L, b, x, 8);
            }
            i += run;
            continue;
        }
        unsigned mask = 0;
        for (int k = 0; k < 8; k++) if (w[k]) mask |= 1u << k;
        rk_buf_addbyte(L, b, mask);
        for (int k = 0; k < 8; k++) if (w[k]) rk_buf_addbyte(L, b, w[k]);
        i++;
    }
    lua_pushlstring(L, b->data ? b->data : "", b->len);
    return 1;
}

static int Lunpack(lua_State *L)
{
    size_t len;
    const unsigned char *src = (const unsigned char *)luaL_checklstring(L, 1, &len);
    rk_buf *b = enc_buffer(L);
    b->len = 0;
    size_t i = 0;
    while (i < len) {
        unsigned mask = src[i++];
        if (mask == 0xff) {
            if (i >= len) return luaL_error(L, "sproto unpack: truncated raw run at offset %d", (int)i);
            size_t n = ((size_t)src[i++] + 1) * 8;
            if (n > len - i) return luaL_error(L, "sproto unpack: raw run past the end at offset %d", (int)i);
            rk_buf_add(L, b, src + i, n);
            i += n;
            continue;
        }
        unsigned char *w = (unsigned char *)rk_buf_reserve(L, b, 8);
        for (int k = 0; k < 8; k++) {
            if (mask & (1u << k)) {
                if (i >= len) return luaL_error(L, "sproto unpack: truncated word at offset %d", (int)i);
                w[k] = src[i++];
            } else {
                w[k] = 0;
            }
        }
        b->len += 8;
    }
    lua_pushlstring(L, b->data ? b->data : "", b->len);
    return 1;
}

static int buf_gc(lua_State *L)
{
    rk_buf_free((rk_buf *)lua_touserdata(L, 1));
    return 0;
}

static int proto_gc(lua_State *L)
{
    sp_handle *h = (sp_handle *)lua_touserdata(L, 1);
    schema_release(h->S);
    h->S = NULL;
    return 0;
}

RK_EXPORT int luaopen_sproto_core(lua_State *L)
{
    static const luaL_Reg funcs[] = {
        { "newproto", Lnewproto }, { "deleteproto", Ldeleteproto }, { "dumpproto", Ldumpproto },
        { "querytype", Lquerytype }, { "encode", Lencode }, { "decode", Ldecode },
        { "protocol", Lprotocol }, { "pack", Lpack }, { "unpack", Lunpack }, { "default", Ldefault },
        { "saveproto", Lsaveproto }, { "loadproto", Lloadproto }, { NULL, NULL },
    };
    if (luaL_newmetatable(L, PROTO_MT)) {
        lua_pushcfunction(L, proto_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_pop(L, 1);
    if (luaL_newmetatable(L, TYPE_MT)) {
        lua_pushcfunction(L, type_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_pop(L, 1);
    lua_getfield(L, LUA_REGISTRYINDEX, "rookery.sproto.buf");
    if (lua_isnil(L, -1)) {
        rk_buf *b = (rk_buf *)lua_newuserdata(L, sizeof *b);
        memset(b, 0, sizeof *b);
        lua_newtable(L);
        lua_pushcfunction(L, buf_gc);
        lua_setfield(L, -2, "__gc");
        lua_setmetatable(L, -2);
        lua_setfield(L, LUA_REGISTRYINDEX, "rookery.sproto.buf");
    }
    lua_pop(L, 1);
    lua_newtable(L);
    luaL_register(L, NULL, funcs);
    return 1;
}
