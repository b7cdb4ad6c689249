/*
 * pb: a protobuf encoder and decoder driven by schemas loaded at run time.
 *
 * pb.load takes a binary FileDescriptorSet (what "protoc -o" writes). Messages are Lua tables
 * keyed by field name. Every value read from the wire is bounds-checked; malformed input raises a
 * Lua error naming what is wrong and where. Errors are raised only from these C frames, which
 * Lua itself called.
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

#define PB_MAX_DEPTH 100

enum {
    T_DOUBLE = 1, T_FLOAT, T_INT64, T_UINT64, T_INT32, T_FIXED64, T_FIXED32, T_BOOL, T_STRING,
    T_GROUP, T_MESSAGE, T_BYTES, T_UINT32, T_ENUM, T_SFIXED32, T_SFIXED64, T_SINT32, T_SINT64,
};

enum { WT_VARINT = 0, WT_64 = 1, WT_BYTES = 2, WT_SGROUP = 3, WT_EGROUP = 4, WT_32 = 5 };

static const char *const type_names[] = {
    "?", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
    "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
};

static const char *const wire_names[] = { "varint", "64bit", "bytes", "gstart", "gend", "32bit", "?", "?" };

static int wire_of(int type)
{
    switch (type) {
    case T_DOUBLE: case T_FIXED64: case T_SFIXED64: return WT_64;
    case T_FLOAT: case T_FIXED32: case T_SFIXED32: return WT_32;
    case T_STRING: case T_BYTES: case T_MESSAGE: return WT_BYTES;
    case T_GROUP: return WT_SGROUP;
    default: return WT_VARINT;
    }
}

static int is_64bit(int type)
{
    return type == T_INT64 || type == T_UINT64 || type == T_FIXED64 || type == T_SFIXED64 || type == T_SINT64;
}

typedef struct pb_type pb_type;

typedef struct pb_field {
    char *name;
    int name_id;          /* index of the name string in the schema's names table */
    int32_t number;
    uint8_t type;
    uint8_t repeated;
    uint8_t packed;
    uint8_t required;
    uint8_t presence;     /* encoded whenever set, even when equal to the default */
    uint8_t deleted;
    uint8_t wire;         /* the wire type a single value of it comes in */
    uint8_t fast_wire;    /* wire for singular fields outside oneofs and groups, else 0xff: the decoder's fast path */
    uint64_t bit;         /* 1 << index for the first 64 fields, else 0: the decoder's seen-mask */
    int16_t oneof;        /* index into the owner's oneofs, -1 for none */
    int size_hint;        /* repeated fields: how many elements the last decoded message had, to size the next array */
    int index;            /* position in the owner's sorted fields */
    pb_type *sub;         /* message or enum type */
    char *default_value;  /* proto2 default as written in the schema, or NULL */
} pb_field;

typedef struct pb_enumval {
    char *name;
    int name_id;
    int32_t number;
} pb_enumval;

enum { K_UNKNOWN = 0, K_MESSAGE, K_ENUM };

struct pb_type {
    char *full;           /* ".pkg.Name" */
    const char *base;     /* points into full */
    uint8_t kind;
    uint8_t defined;
    uint8_t deleted;
    uint8_t proto3;
    uint8_t map_entry;
    pb_field **fields;    /* sorted by number */
    int nfields, capfields;
    pb_field **by_num;    /* direct index when numbers are small */
    int by_num_len;
    int nopen;            /* repeated non-map fields among the first 64: arrays the decoder keeps open */
    uint8_t by_tag[128];  /* one-byte tag -> 1 + index of the field it starts on the decoder's fast path, or 0 */
    uint64_t default_bits;/* the first 64 fields that a fresh decoded table gets defaults for */
    char **oneofs;
    int *oneof_ids;
    int noneofs;
    pb_enumval *values;
    int nvalues, capvalues;
};

typedef struct pb_schema {
    pb_type **slots;      /* open-addressing hash of types by full name */
    size_t nslots, ntypes;
    int next_name;
    int names_ref;        /* filled by the state box: the schema's Lua-side tables */
} pb_schema;

/* ---------------------------------------------------------------------------------------------- */
/* Schema storage                                                                                  */

static uint32_t hash_str(const char *s, size_t n)
{
    uint32_t h = 2166136261u;
    for (size_t i = 0; i < n; i++) h = (h ^ (unsigned char)s[i]) * 16777619u;
    return h;
}

static char *dupn(lua_State *L, const char *s, size_t n)
{
    char *p = (char *)malloc(n + 1);
    if (!p) rk_oom(L);
    memcpy(p, s, n);
    p[n] = 0;
    return p;
}

static pb_type *find_type_n(pb_schema *S, const char *name, size_t n)
{
    if (!S->nslots) return NULL;
    char tmp[512];
    if (n == 0) return NULL;
    if (name[0] != '.') {
        if (n + 1 >= sizeof tmp) return NULL;
        tmp[0] = '.';
        memcpy(tmp + 1, name, n);
        name = tmp;
        n++;
    }
    size_t mask = S->nslots - 1;
    size_t i = hash_str(name, n) & mask;
    for (;;) {
        pb_type *t = S->slots[i];
        if (!t) return NULL;
        if (strlen(t->full) == n && memcmp(t->full, name, n) == 0) return t;
        i = (i + 1) & mask;
    }
}

static pb_type *find_type(pb_schema *S, const char *name, size_t n)
{
    pb_type *t = find_type_n(S, name, n);
    return t && t->defined && !t->deleted ? t : NULL;
}

static void grow_slots(lua_State *L, pb_schema *S)
{
    size_t n = S->nslots ? S->nslots * 2 : 64;
    pb_type **slots = (pb_type **)calloc(n, sizeof *slots);
    if (!slots) rk_oom(L);
    for (size_t i = 0; i < S->nslots; i++) {
        pb_type *t = S->slots[i];
        if (!t) continue;
        size_t j = hash_str(t->full, strlen(t->full)) & (n - 1);
        while (slots[j]) j = (j + 1) & (n - 1);
        slots[j] = t;
    }
    free(S->slots);
    S->slots = slots;
    S->nslots = n;
}

/* The type of that full name, created as an undefined placeholder when new. */
static pb_type *get_type(lua_State *L, pb_schema *S, const char *name, size_t n)
{
    pb_type *t = find_type_n(S, name, n);
    if (t) return t;
    if ((S->ntypes + 1) * 2 > S->nslots) grow_slots(L, S);
    t = (pb_type *)calloc(1, sizeof *t);
    if (!t) rk_oom(L);
    size_t extra = name[0] == '.' ? 0 : 1;
    t->full = (char *)malloc(n + extra + 1);
    if (!t->full) { free(t); rk_oom(L); }
    t->full[0] = '.';
    memcpy(t->full + extra, name, n);
    t->full[n + extra] = 0;
    const char *dot = strrchr(t->full, '.');
    t->base = dot + 1;
    size_t len = n + extra, mask = S->nslots - 1;
    size_t i = hash_str(t->full, len) & mask;
    while (S->slots[i]) i = (i + 1) & mask;
    S->slots[i] = t;
    S->ntypes++;
    return t;
}

static void free_type(pb_type *t)
{
    for (int i = 0; i < t->nfields; i++) {
        free(t->fields[i]->name);
        free(t->fields[i]->default_value);
        free(t->fields[i]);
    }
    free(t->fields);
    free(t->by_num);
    for (int i = 0; i < t->noneofs; i++) free(t->oneofs[i]);
    free(t->oneofs);
    free(t->oneof_ids);
    for (int i = 0; i < t->nvalues; i++) free(t->values[i].name);
    free(t->values);
    free(t->full);
    free(t);
}

static void free_schema(pb_schema *S)
{
    for (size_t i = 0; i < S->nslots; i++) if (S->slots[i]) free_type(S->slots[i]);
    free(S->slots);
    S->slots = NULL;
    S->nslots = S->ntypes = 0;
}

static int has_default(const pb_type *t, const pb_field *f);

static void rebuild_index(lua_State *L, pb_type *t)
{
    free(t->by_num);
    t->by_num = NULL;
    t->by_num_len = 0;
    t->nopen = 0;
    t->default_bits = 0;
    memset(t->by_tag, 0, sizeof t->by_tag);
    for (int i = 0; i < t->nfields; i++) {
        pb_field *f = t->fields[i];
        f->index = i;
        f->bit = i < 64 ? 1ull << i : 0;
        f->fast_wire = !f->repeated && f->oneof < 0 && f->type != T_GROUP ? f->wire : 0xff;
        if (i < 64 && f->repeated && !f->deleted) t->nopen++;
        if (has_default(t, f)) t->default_bits |= f->bit;
        if (i < 64 && !f->deleted && f->number < 16 && f->fast_wire != 0xff)
            t->by_tag[(f->number << 3) | f->fast_wire] = (uint8_t)(i + 1);
    }
    int max = 0;
    for (int i = 0; i < t->nfields; i++) if (!t->fields[i]->deleted && t->fields[i]->number > max) max = t->fields[i]->number;
    if (max > 1024) return;
    t->by_num = (pb_field **)calloc((size_t)max + 1, sizeof *t->by_num);
    if (!t->by_num) rk_oom(L);
    t->by_num_len = max + 1;
    for (int i = 0; i < t->nfields; i++) if (!t->fields[i]->deleted) t->by_num[t->fields[i]->number] = t->fields[i];
}

static pb_field *field_by_number(pb_type *t, int64_t number)
{
    if (t->by_num) return number >= 0 && number < t->by_num_len ? t->by_num[number] : NULL;
    int lo = 0, hi = t->nfields - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        pb_field *f = t->fields[mid];
        if (f->number == number) return f->deleted ? NULL : f;
        if (f->number < number) lo = mid + 1; else hi = mid - 1;
    }
    return NULL;
}

static pb_field *field_by_name(pb_type *t, const char *name)
{
    for (int i = 0; i < t->nfields; i++)
        if (!t->fields[i]->deleted && strcmp(t->fields[i]->name, name) == 0) return t->fields[i];
    return NULL;
}

/* ---------------------------------------------------------------------------------------------- */
/* Per-Lua-state box: the current schema and the options                                          */

typedef struct pb_box {
    int schema_ref;       /* registry ref of the current schema userdata */
    pb_schema *S;
    rk_buf buf;           /* reused encode buffer */
    int enum_as_value;
    int int64_mode;       /* 0 number, 1 string, 2 hex string */
    int default_mode;     /* 0 auto, 1 none, 2 copy values, 3 metatable */
    int hooks;
    int encode_defaults;
    int default_array;
    int default_message;
} pb_box;

#define SCHEMA_MT "rookery.pb.State"

static pb_box *get_box(lua_State *L) { return (pb_box *)lua_touserdata(L, lua_upvalueindex(1)); }

/* Pushes the current schema's Lua-side table: [1] names, [2] defaults, [3] decode hooks, [4] encode hooks. */
static void push_env(lua_State *L, pb_box *B)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, B->schema_ref);
    lua_getfenv(L, -1);
    lua_remove(L, -2);
}

static int schema_gc(lua_State *L)
{
    pb_schema *S = (pb_schema *)luaL_checkudata(L, 1, SCHEMA_MT);
    free_schema(S);
    return 0;
}

static pb_schema *new_schema(lua_State *L)
{
    pb_schema *S = (pb_schema *)lua_newuserdata(L, sizeof *S);
    memset(S, 0, sizeof *S);
    if (luaL_newmetatable(L, SCHEMA_MT)) {
        lua_pushcfunction(L, schema_gc);
        lua_setfield(L, -2, "__gc");
        lua_pushstring(L, "pb.State");
        lua_setfield(L, -2, "__name");
    }
    lua_setmetatable(L, -2);
    lua_createtable(L, 4, 0);
    for (int i = 1; i <= 4; i++) { lua_newtable(L); lua_rawseti(L, -2, i); }
    lua_setfenv(L, -2);
    return S;
}

static int box_gc(lua_State *L)
{
    pb_box *B = (pb_box *)lua_touserdata(L, 1);
    rk_buf_free(&B->buf);
    return 0;
}

/* Registers a name string in the names table (at index names) and returns its id. */
static int add_name(lua_State *L, pb_schema *S, int names, const char *s)
{
    int id = ++S->next_name;
    lua_pushstring(L, s);
    lua_rawseti(L, names, id);
    return id;
}

/* ---------------------------------------------------------------------------------------------- */
/* Descriptor loading                                                                               */

typedef struct rd {
    const unsigned char *p;
    size_t len, pos;
    size_t base;           /* offset of p in the whole input, for error positions */
} rd;

typedef struct load_ctx {
    lua_State *L;
    pb_schema *S;
    int names;            /* stack index of the names table */
    size_t err_pos;
} load_ctx;

__attribute__((noreturn)) static void load_fail(load_ctx *C, rd *r, const char *what)
{
    C->err_pos = r->base + r->pos;
    luaL_error(C->L, "invalid schema: %s at offset %d", what, (int)(r->base + r->pos));
    __builtin_unreachable();
}

/* Next field of a message; returns 0 at the end. Length-delimited values come back in *sub. */
static int rd_next(load_ctx *C, rd *r, uint32_t *number, int *wt, uint64_t *value, rd *sub)
{
    if (r->pos >= r->len) return 0;
    uint64_t tag = 0;
    if (rk_read_varint(r->p, r->len, &r->pos, &tag) != 1) load_fail(C, r, "bad tag");
    *number = (uint32_t)(tag >> 3);
    *wt = (int)(tag & 7);
    if (*number == 0) load_fail(C, r, "field number 0");
    switch (*wt) {
    case WT_VARINT:
        if (rk_read_varint(r->p, r->len, &r->pos, value) != 1) load_fail(C, r, "bad varint");
        break;
    case WT_64:
        if (r->len - r->pos < 8) load_fail(C, r, "truncated fixed64");
        r->pos += 8;
        break;
    case WT_32:
        if (r->len - r->pos < 4) load_fail(C, r, "truncated fixed32");
        r->pos += 4;
        break;
    case WT_BYTES: {
        uint64_t n = 0;
        if (rk_read_varint(r->p, r->len, &r->pos, &n) != 1) load_fail(C, r, "bad length");
        if (n > r->len - r->pos) load_fail(C, r, "length past the end");
        sub->p = r->p + r->pos;
        sub->len = (size_t)n;
        sub->pos = 0;
        sub->base = r->base + r->pos;
        r->pos += (size_t)n;
        break;
    }
    default:
        load_fail(C, r, "unsupported wire type");
    }
    return 1;
}

static int cmp_field(const void *a, const void *b)
{
    int32_t x = (*(pb_field *const *)a)->number, y = (*(pb_field *const *)b)->number;
    return x < y ? -1 : x > y;
}

static void add_field(lua_State *L, pb_type *t, pb_field *f)
{
    for (int i = 0; i < t->nfields; i++) {
        if (t->fields[i]->number == f->number) {
            pb_field *old = t->fields[i];
            f->name_id = strcmp(old->name, f->name) == 0 ? old->name_id : f->name_id;
            free(old->name);
            free(old->default_value);
            *old = *f;
            free(f);
            return;
        }
    }
    if (t->nfields == t->capfields) {
        int cap = t->capfields ? t->capfields * 2 : 8;
        pb_field **p = (pb_field **)realloc(t->fields, (size_t)cap * sizeof *p);
        if (!p) { free(f->name); free(f->default_value); free(f); rk_oom(L); }
        t->fields = p;
        t->capfields = cap;
    }
    t->fields[t->nfields++] = f;
    qsort(t->fields, (size_t)t->nfields, sizeof *t->fields, cmp_field);
}

static char *rd_str(load_ctx *C, rd *s) { return dupn(C->L, (const char *)s->p, s->len); }

/* One FieldDescriptorProto into its owner (or, for an extension, into its extendee). */
static void load_field(load_ctx *C, pb_type *owner, rd *r, int proto3, int is_ext)
{
    lua_State *L = C->L;
    uint32_t num; int wt; uint64_t v; rd s;
    rd name = {0}, tname = {0}, ext = {0}, defv = {0};
    int has_name = 0, has_tname = 0, has_ext = 0, has_def = 0, packed_opt = -1, p3opt = 0;
    int64_t number = 0, label = 1, type = 0, oneof = -1;
    while (rd_next(C, r, &num, &wt, &v, &s)) {
        switch (num) {
        case 1: if (wt == WT_BYTES) { name = s; has_name = 1; } break;
        case 2: if (wt == WT_BYTES) { ext = s; has_ext = 1; } break;
        case 3: if (wt == WT_VARINT) number = (int32_t)v; break;
        case 4: if (wt == WT_VARINT) label = (int64_t)v; break;
        case 5: if (wt == WT_VARINT) type = (int64_t)v; break;
        case 6: if (wt == WT_BYTES) { tname = s; has_tname = 1; } break;
        case 7: if (wt == WT_BYTES) { defv = s; has_def = 1; } break;
        case 8:
            if (wt == WT_BYTES) {
                uint32_t on; int owt; uint64_t ov; rd os;
                while (rd_next(C, &s, &on, &owt, &ov, &os))
                    if (on == 2 && owt == WT_VARINT) packed_opt = ov != 0;
            }
            break;
        case 9: if (wt == WT_VARINT) oneof = (int32_t)v; break;
        case 17: if (wt == WT_VARINT) p3opt = v != 0; break;
        }
    }
    if (!has_name || name.len == 0) load_fail(C, r, "field without a name");
    if (number <= 0 || number > 536870911) load_fail(C, r, "bad field number");
    if (type < T_DOUBLE || type > T_SINT64) {
        if (!has_tname) load_fail(C, r, "bad field type");
        type = T_MESSAGE; /* resolved below from the referenced type's kind */
    }
    if (is_ext) {
        if (!has_ext) load_fail(C, r, "extension without extendee");
        owner = get_type(L, C->S, (const char *)ext.p, ext.len);
        if (owner->kind == K_UNKNOWN) owner->kind = K_MESSAGE;
    }
    pb_field *f = (pb_field *)calloc(1, sizeof *f);
    if (!f) rk_oom(L);
    f->name = dupn(L, (const char *)name.p, name.len);
    f->number = (int32_t)number;
    f->type = (uint8_t)type;
    f->wire = (uint8_t)wire_of((int)type);
    f->repeated = label == 3;
    f->required = label == 2;
    /* a proto3 'optional' sits in a synthetic oneof: presence only, no oneof name */
    f->oneof = is_ext || p3opt ? -1 : (int16_t)(oneof >= 0 && oneof < 32767 ? oneof : -1);
    if (has_tname) {
        f->sub = get_type(L, C->S, (const char *)tname.p, tname.len);
        if (type == T_ENUM && f->sub->kind == K_UNKNOWN) f->sub->kind = K_ENUM;
        if ((type == T_MESSAGE || type == T_GROUP) && f->sub->kind == K_UNKNOWN) f->sub->kind = K_MESSAGE;
    } else if (type == T_MESSAGE || type == T_ENUM || type == T_GROUP) {
        free(f->name); free(f);
        load_fail(C, r, "message or enum field without a type name");
    }
    int scalar = type != T_STRING && type != T_BYTES && type != T_MESSAGE && type != T_GROUP;
    f->packed = f->repeated && scalar && (packed_opt >= 0 ? packed_opt : proto3);
    f->presence = !f->repeated && (!proto3 || type == T_MESSAGE || type == T_GROUP || f->oneof >= 0 || p3opt || is_ext);
    if (has_def) f->default_value = dupn(L, (const char *)defv.p, defv.len);
    f->name_id = add_name(L, C->S, C->names, f->name);
    add_field(L, owner, f);
    rebuild_index(L, owner);
}

static void load_enum(load_ctx *C, rd *r, const char *scope)
{
    lua_State *L = C->L;
    uint32_t num; int wt; uint64_t v; rd s;
    rd save = *r;
    pb_type *t = NULL;
    while (rd_next(C, r, &num, &wt, &v, &s)) {
        if (num == 1 && wt == WT_BYTES) {
            luaL_Buffer b;
            luaL_buffinit(L, &b);
            luaL_addstring(&b, scope);
            luaL_addchar(&b, '.');
            luaL_addlstring(&b, (const char *)s.p, s.len);
            luaL_pushresult(&b);
            size_t n;
            const char *full = lua_tolstring(L, -1, &n);
            t = get_type(L, C->S, full, n);
            lua_pop(L, 1);
        }
    }
    if (!t) load_fail(C, r, "enum without a name");
    if (t->kind == K_MESSAGE && t->defined) load_fail(C, r, "enum name already used by a message");
    t->kind = K_ENUM;
    t->defined = 1;
    t->deleted = 0;
    *r = save;
    while (rd_next(C, r, &num, &wt, &v, &s)) {
        if (num != 2 || wt != WT_BYTES) continue;
        uint32_t vn; int vwt; uint64_t vv; rd vs, vname = {0};
        int has = 0;
        int32_t number = 0;
        while (rd_next(C, &s, &vn, &vwt, &vv, &vs)) {
            if (vn == 1 && vwt == WT_BYTES) { vname = vs; has = 1; }
            if (vn == 2 && vwt == WT_VARINT) number = (int32_t)vv;
        }
        if (!has) load_fail(C, r, "enum value without a name");
        char *name = rd_str(C, &vname);
        int i;
        for (i = 0; i < t->nvalues; i++) if (strcmp(t->values[i].name, name) == 0) break;
        if (i < t->nvalues) { free(name); t->values[i].number = number; continue; }
        if (t->nvalues == t->capvalues) {
            int cap = t->capvalues ? t->capvalues * 2 : 8;
            pb_enumval *p = (pb_enumval *)realloc(t->values, (size_t)cap * sizeof *p);
            if (!p) { free(name); rk_oom(L); }
            t->values = p;
            t->capvalues = cap;
        }
        t->values[t->nvalues].name = name;
        t->values[t->nvalues].number = number;
        t->values[t->nvalues].name_id = add_name(L, C->S, C->names, name);
        t->nvalues++;
    }
}

static void load_message(load_ctx *C, rd *r, const char *scope, int proto3)
{
    lua_State *L = C->L;
    uint32_t num; int wt; uint64_t v; rd s;
    rd save = *r;
    pb_type *t = NULL;
    int map_entry = 0;
    while (rd_next(C, r, &num, &wt, &v, &s)) {
        if (num == 1 && wt == WT_BYTES) {
            lua_pushstring(L, scope);
            lua_pushliteral(L, ".");
            lua_pushlstring(L, (const char *)s.p, s.len);
            lua_concat(L, 3);
            size_t n;
            const char *full = lua_tolstring(L, -1, &n);
            t = get_type(L, C->S, full, n);
            lua_pop(L, 1);
        } else if (num == 7 && wt == WT_BYTES) {
            uint32_t on; int owt; uint64_t ov; rd os;
            while (rd_next(C, &s, &on, &owt, &ov, &os))
                if (on == 7 && owt == WT_VARINT) map_entry = ov != 0;
        }
    }
    if (!t) load_fail(C, r, "message without a name");
    if (t->kind == K_ENUM && t->defined) load_fail(C, r, "message name already used by an enum");
    t->kind = K_MESSAGE;
    t->defined = 1;
    t->deleted = 0;
    t->proto3 = (uint8_t)proto3;
    t->map_entry = (uint8_t)map_entry;
    for (int i = 0; i < t->noneofs; i++) free(t->oneofs[i]);
    t->noneofs = 0;
    lua_pushstring(L, t->full);
    int full_idx = lua_gettop(L);
    *r = save;
    while (rd_next(C, r, &num, &wt, &v, &s)) {
        if (wt != WT_BYTES) continue;
        switch (num) {
        case 2: load_field(C, t, &s, proto3, 0); break;
        case 3: load_message(C, &s, lua_tostring(L, full_idx), proto3); break;
        case 4: load_enum(C, &s, lua_tostring(L, full_idx)); break;
        case 6: load_field(C, t, &s, proto3, 1); break;
        case 8: {
            uint32_t on; int owt; uint64_t ov; rd os, oname = {0};
            int has = 0;
            while (rd_next(C, &s, &on, &owt, &ov, &os)) if (on == 1 && owt == WT_BYTES) { oname = os; has = 1; }
            char **p = (char **)realloc(t->oneofs, (size_t)(t->noneofs + 1) * sizeof *p);
            if (!p) rk_oom(L);
            t->oneofs = p;
            int *ids = (int *)realloc(t->oneof_ids, (size_t)(t->noneofs + 1) * sizeof *ids);
            if (!ids) rk_oom(L);
            t->oneof_ids = ids;
            t->oneofs[t->noneofs] = has ? rd_str(C, &oname) : dupn(L, "", 0);
            t->oneof_ids[t->noneofs] = add_name(L, C->S, C->names, t->oneofs[t->noneofs]);
            t->noneofs++;
            break;
        }
        }
    }
    rebuild_index(L, t); /* the decoder's per-field bits depend on the message's syntax too */
    lua_pop(L, 1);
}

static void load_file(load_ctx *C, rd *r)
{
    lua_State *L = C->L;
    uint32_t num; int wt; uint64_t v; rd s;
    rd save = *r;
    int proto3 = 0;
    lua_pushliteral(L, "");
    int pkg = lua_gettop(L);
    while (rd_next(C, r, &num, &wt, &v, &s)) {
        if (num == 2 && wt == WT_BYTES) {
            lua_pushliteral(L, ".");
            lua_pushlstring(L, (const char *)s.p, s.len);
            lua_concat(L, 2);
            lua_replace(L, pkg);
        } else if (num == 12 && wt == WT_BYTES) {
            proto3 = s.len == 6 && memcmp(s.p, "proto3", 6) == 0;
        }
    }
    *r = save;
    while (rd_next(C, r, &num, &wt, &v, &s)) {
        if (wt != WT_BYTES) continue;
        if (num == 4) load_message(C, &s, lua_tostring(L, pkg), proto3);
        else if (num == 5) load_enum(C, &s, lua_tostring(L, pkg));
        else if (num == 7) load_field(C, NULL, &s, proto3, 1);
    }
    lua_pop(L, 1);
}

static int load_protected(lua_State *L)
{
    load_ctx *C = (load_ctx *)lua_touserdata(L, 1);
    rd *r = (rd *)lua_touserdata(L, 2);
    C->L = L;
    lua_settop(L, 3); /* names table at 3 */
    C->names = 3;
    uint32_t num; int wt; uint64_t v; rd s;
    while (rd_next(C, r, &num, &wt, &v, &s)) {
        if (num == 1 && wt == WT_BYTES) load_file(C, &s);
    }
    return 0;
}

static int do_load(lua_State *L, pb_box *B, const char *data, size_t len)
{
    load_ctx C = { L, B->S, 0, (size_t)-1 };
    rd r = { (const unsigned char *)data, len, 0, 0 };
    lua_pushcfunction(L, load_protected);
    lua_pushlightuserdata(L, &C);
    lua_pushlightuserdata(L, &r);
    push_env(L, B);
    lua_rawgeti(L, -1, 1);
    lua_remove(L, -2);
    int rc = lua_pcall(L, 3, 0, 0);
    if (rc != 0) {
        lua_pushboolean(L, 0);
        lua_pushinteger(L, (lua_Integer)(C.err_pos == (size_t)-1 ? r.pos : C.err_pos) + 1);
        lua_pushvalue(L, -3);
        return 3;
    }
    lua_pushboolean(L, 1);
    lua_pushinteger(L, (lua_Integer)len + 1);
    return 2;
}

static int Lload(lua_State *L)
{
    size_t len;
    const char *data = luaL_checklstring(L, 1, &len);
    return do_load(L, get_box(L), data, len);
}

static int Lloadfile(lua_State *L)
{
    const char *name = luaL_checkstring(L, 1);
    FILE *fp = fopen(name, "rb");
    if (!fp) return luaL_error(L, "cannot open file '%s': %s", name, strerror(errno));
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    char chunk[4096];
    size_t n;
    while ((n = fread(chunk, 1, sizeof chunk, fp)) > 0) luaL_addlstring(&b, chunk, n);
    int bad = ferror(fp);
    fclose(fp);
    if (bad) return luaL_error(L, "cannot read file '%s'", name);
    luaL_pushresult(&b);
    size_t len;
    const char *data = lua_tolstring(L, -1, &len);
    return do_load(L, get_box(L), data, len);
}

/* ---------------------------------------------------------------------------------------------- */
/* Values                                                                                          */

static pb_type *check_type(lua_State *L, pb_box *B, int idx)
{
    size_t n;
    const char *name = luaL_checklstring(L, idx, &n);
    pb_type *t = find_type(B->S, name, n);
    if (!t) luaL_error(L, "type '%s' does not exist", name);
    return t;
}

static int parse_int64(const char *s, size_t n, int64_t *out)
{
    if (n && s[0] == '#') { s++; n--; }
    if (n == 0 || n > 40) return 0;
    char tmp[48];
    memcpy(tmp, s, n);
    tmp[n] = 0;
    int neg = tmp[0] == '-';
    const char *p = tmp + (neg || tmp[0] == '+');
    if (*p == 0 || *p == '-' || *p == '+' || *p == ' ') return 0;
    char *end;
    errno = 0;
    unsigned long long u = strtoull(p, &end, 0);
    if (*end != 0 || errno) return 0;
    *out = neg ? (int64_t)(0 - (uint64_t)u) : (int64_t)u;
    return 1;
}

static int64_t to_int64(lua_State *L, int idx, const pb_field *f)
{
    int t = lua_type(L, idx);
    if (t == LUA_TNUMBER) {
        double d = lua_tonumber(L, idx);
        if (!isfinite(d)) luaL_error(L, "field '%s': integer expected, got %f", f->name, d);
        if (d >= 9223372036854775808.0) {
            if (d >= 18446744073709551616.0) luaL_error(L, "field '%s': integer %f out of range", f->name, d);
            return (int64_t)(uint64_t)d;
        }
        if (d < -9223372036854775808.0) luaL_error(L, "field '%s': integer %f out of range", f->name, d);
        return (int64_t)d;
    }
    if (t == LUA_TSTRING) {
        size_t n;
        const char *s = lua_tolstring(L, idx, &n);
        int64_t v;
        if (parse_int64(s, n, &v)) return v;
        luaL_error(L, "field '%s': integer expected, got string '%s'", f->name, s);
    }
    if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx);
    luaL_error(L, "field '%s': integer expected, got %s", f->name, lua_typename(L, t));
    return 0;
}

static double to_number(lua_State *L, int idx, const pb_field *f)
{
    int t = lua_type(L, idx);
    if (t == LUA_TNUMBER) return lua_tonumber(L, idx);
    if (t == LUA_TSTRING) {
        size_t n;
        const char *s = lua_tolstring(L, idx, &n);
        if (n && s[0] == '#') { int64_t v; if (parse_int64(s, n, &v)) return (double)v; }
        if (lua_isnumber(L, idx)) return lua_tonumber(L, idx);
        luaL_error(L, "field '%s': number expected, got string '%s'", f->name, s);
    }
    luaL_error(L, "field '%s': number expected, got %s", f->name, lua_typename(L, t));
    return 0;
}

static int32_t enum_value(lua_State *L, const pb_field *f, int idx)
{
    if (lua_type(L, idx) == LUA_TSTRING && f->sub) {
        const char *s = lua_tostring(L, idx);
        for (int i = 0; i < f->sub->nvalues; i++)
            if (strcmp(f->sub->values[i].name, s) == 0) return f->sub->values[i].number;
        if (s[0] == '#' || lua_isnumber(L, idx)) return (int32_t)to_int64(L, idx, f);
        luaL_error(L, "field '%s': unknown enum value '%s' of type '%s'", f->name, s, f->sub->full + 1);
    }
    return (int32_t)to_int64(L, idx, f);
}

static void push_int64(lua_State *L, pb_box *B, int64_t v, int is_unsigned)
{
    char tmp[40];
    if (B->int64_mode == 0) {
        if (is_unsigned ? (uint64_t)v <= (1ull << 53) : (v >= -(1ll << 53) && v <= (1ll << 53))) {
            lua_pushnumber(L, is_unsigned ? (double)(uint64_t)v : (double)v);
            return;
        }
    }
    if (B->int64_mode == 2) {
        if (!is_unsigned && v < 0) snprintf(tmp, sizeof tmp, "#-0x%llx", (unsigned long long)(0 - (uint64_t)v));
        else snprintf(tmp, sizeof tmp, "#0x%llx", (unsigned long long)v);
    } else if (is_unsigned) {
        snprintf(tmp, sizeof tmp, "#%llu", (unsigned long long)v);
    } else {
        snprintf(tmp, sizeof tmp, "#%lld", (long long)v);
    }
    lua_pushstring(L, tmp);
}

/* ---------------------------------------------------------------------------------------------- */
/* Encoding                                                                                        */

typedef struct enc_ctx {
    lua_State *L;
    pb_box *B;
    rk_buf *b;
    int names;            /* stack index of the names table */
    int ehooks;           /* stack index of the encode hooks table, 0 when hooks are off */
} enc_ctx;

static void enc_message(enc_ctx *E, pb_type *t, int idx, int depth);

static void push_name(lua_State *L, int names, int id) { lua_rawgeti(L, names, id); }

/* Whether the value on top equals the field's zero value (proto3 fields without presence skip it). */
static int is_zero(enc_ctx *E, const pb_field *f)
{
    lua_State *L = E->L;
    switch (lua_type(L, -1)) {
    case LUA_TBOOLEAN: return !lua_toboolean(L, -1);
    case LUA_TNUMBER: {
        double d = lua_tonumber(L, -1);
        uint64_t bits;
        memcpy(&bits, &d, 8);
        if (f->type == T_FLOAT) { float fl = (float)d; uint32_t b32; memcpy(&b32, &fl, 4); return b32 == 0; }
        return bits == 0;
    }
    case LUA_TSTRING: {
        size_t n;
        const char *s = lua_tolstring(L, -1, &n);
        if (f->type == T_STRING || f->type == T_BYTES) return n == 0;
        if (f->type == T_ENUM) return enum_value(L, f, -1) == 0;
        if (f->type == T_BOOL) return 0;
        int64_t v;
        if (parse_int64(s, n, &v)) return v == 0;
        return 0;
    }
    default: return 0;
    }
}

static void enc_scalar(enc_ctx *E, const pb_field *f, int idx)
{
    lua_State *L = E->L;
    rk_buf *b = E->b;
    switch (f->type) {
    case T_DOUBLE: { double d = to_number(L, idx, f); uint64_t u; memcpy(&u, &d, 8); rk_buf_fixed64(L, b, u); break; }
    case T_FLOAT: { float fl = (float)to_number(L, idx, f); uint32_t u; memcpy(&u, &fl, 4); rk_buf_fixed32(L, b, u); break; }
    case T_INT64: case T_UINT64: rk_buf_varint(L, b, (uint64_t)to_int64(L, idx, f)); break;
    case T_INT32: rk_buf_varint(L, b, (uint64_t)(int64_t)(int32_t)to_int64(L, idx, f)); break;
    case T_UINT32: rk_buf_varint(L, b, (uint32_t)to_int64(L, idx, f)); break;
    case T_ENUM: rk_buf_varint(L, b, (uint64_t)(int64_t)enum_value(L, f, idx)); break;
    case T_BOOL: {
        int v = lua_type(L, idx) == LUA_TNUMBER ? lua_tonumber(L, idx) != 0 : lua_toboolean(L, idx);
        if (lua_type(L, idx) != LUA_TBOOLEAN && lua_type(L, idx) != LUA_TNUMBER)
            luaL_error(L, "field '%s': boolean expected, got %s", f->name, luaL_typename(L, idx));
        rk_buf_addbyte(L, b, (unsigned)v);
        break;
    }
    case T_FIXED64: case T_SFIXED64: rk_buf_fixed64(L, b, (uint64_t)to_int64(L, idx, f)); break;
    case T_FIXED32: case T_SFIXED32: rk_buf_fixed32(L, b, (uint32_t)to_int64(L, idx, f)); break;
    case T_SINT32: { int32_t v = (int32_t)to_int64(L, idx, f); rk_buf_varint(L, b, ((uint32_t)v << 1) ^ (uint32_t)(v >> 31)); break; }
    case T_SINT64: { int64_t v = to_int64(L, idx, f); rk_buf_varint(L, b, ((uint64_t)v << 1) ^ (uint64_t)(v >> 63)); break; }
    case T_STRING: case T_BYTES: {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            luaL_error(L, "field '%s': string expected, got %s", f->name, lua_typename(L, t));
        size_t n;
        const char *s = lua_tolstring(L, idx, &n);
        rk_buf_varint(L, b, n);
        rk_buf_add(L, b, s, n);
        break;
    }
    }
}

/* Writes a length prefix for the bytes appended since start, moving them when it takes more than one byte. */
static void enc_close(enc_ctx *E, size_t start)
{
    rk_buf *b = E->b;
    size_t len = b->len - start;
    int n = rk_varint_size(len);
    if (n > 1) {
        rk_buf_reserve(E->L, b, (size_t)n - 1);
        memmove(b->data + start + n - 1, b->data + start, len);
        b->len += (size_t)n - 1;
    }
    unsigned char *p = (unsigned char *)b->data + start - 1;
    uint64_t v = len;
    int i = 0;
    while (v >= 0x80) { p[i++] = (unsigned char)((v & 0x7f) | 0x80); v >>= 7; }
    p[i] = (unsigned char)v;
}

static void enc_submessage(enc_ctx *E, const pb_field *f, int idx, int depth)
{
    lua_State *L = E->L;
    if (!f->sub || !f->sub->defined || f->sub->deleted)
        luaL_error(L, "field '%s': type '%s' is not loaded", f->name, f->sub ? f->sub->full + 1 : "?");
    if (lua_type(L, idx) != LUA_TTABLE)
        luaL_error(L, "field '%s': table expected for message '%s', got %s", f->name, f->sub->full + 1, luaL_typename(L, idx));
    rk_buf_addbyte(L, E->b, 0);
    size_t start = E->b->len;
    enc_message(E, f->sub, idx, depth + 1);
    enc_close(E, start);
}

static void enc_one(enc_ctx *E, const pb_field *f, int idx, int depth)
{
    rk_buf_varint(E->L, E->b, ((uint64_t)f->number << 3) | (unsigned)wire_of(f->type == T_GROUP ? T_MESSAGE : f->type));
    if (f->type == T_MESSAGE || f->type == T_GROUP) enc_submessage(E, f, idx, depth);
    else enc_scalar(E, f, idx);
}

static void enc_map(enc_ctx *E, const pb_field *f, int idx, int depth)
{
    lua_State *L = E->L;
    pb_type *entry = f->sub;
    pb_field *kf = field_by_number(entry, 1), *vf = field_by_number(entry, 2);
    if (!kf || !vf) luaL_error(L, "field '%s': map entry type without key or value", f->name);
    lua_pushnil(L);
    while (lua_next(L, idx)) {
        int v = lua_gettop(L), k = v - 1;
        rk_buf_varint(L, E->b, ((uint64_t)f->number << 3) | WT_BYTES);
        rk_buf_addbyte(L, E->b, 0);
        size_t start = E->b->len;
        enc_one(E, kf, k, depth);
        enc_one(E, vf, v, depth);
        enc_close(E, start);
        lua_pop(L, 1);
    }
}

static void enc_field(enc_ctx *E, const pb_field *f, int v, int depth)
{
    lua_State *L = E->L;
    if (f->repeated) {
        if (lua_type(L, v) != LUA_TTABLE)
            luaL_error(L, "field '%s': table expected for repeated field, got %s", f->name, luaL_typename(L, v));
        if (f->type == T_MESSAGE && f->sub && f->sub->map_entry) { enc_map(E, f, v, depth); return; }
        size_t n = lua_objlen(L, v);
        if (n == 0) return;
        if (f->packed) {
            rk_buf_varint(L, E->b, ((uint64_t)f->number << 3) | WT_BYTES);
            rk_buf_addbyte(L, E->b, 0);
            size_t start = E->b->len;
            for (size_t i = 1; i <= n; i++) {
                lua_rawgeti(L, v, (int)i);
                enc_scalar(E, f, lua_gettop(L));
                lua_pop(L, 1);
            }
            enc_close(E, start);
        } else {
            for (size_t i = 1; i <= n; i++) {
                lua_rawgeti(L, v, (int)i);
                enc_one(E, f, lua_gettop(L), depth);
                lua_pop(L, 1);
            }
        }
        return;
    }
    if (!f->presence && !E->B->encode_defaults && is_zero(E, f)) return;
    enc_one(E, f, v, depth);
}

static void enc_message(enc_ctx *E, pb_type *t, int idx, int depth)
{
    lua_State *L = E->L;
    if (depth > PB_MAX_DEPTH) luaL_error(L, "message nesting too deep (over %d levels)", PB_MAX_DEPTH);
    luaL_checkstack(L, 8, "message nesting too deep");
    if (E->ehooks) {
        lua_pushlightuserdata(L, t);
        lua_rawget(L, E->ehooks);
        if (lua_isfunction(L, -1)) {
            lua_pushvalue(L, idx);
            lua_call(L, 1, 1);
            if (!lua_isnil(L, -1)) {
                if (!lua_istable(L, -1)) luaL_error(L, "encode hook of '%s' returned %s, table expected", t->full + 1, luaL_typename(L, -1));
                idx = lua_gettop(L);
            }
        } else {
            lua_pop(L, 1);
        }
    }
    for (int i = 0; i < t->nfields; i++) {
        pb_field *f = t->fields[i];
        if (f->deleted) continue;
        push_name(L, E->names, f->name_id);
        lua_rawget(L, idx);
        if (!lua_isnil(L, -1)) enc_field(E, f, lua_gettop(L), depth);
        lua_pop(L, 1);
    }
}

static void enc_begin(lua_State *L, enc_ctx *E, pb_box *B)
{
    E->L = L;
    E->B = B;
    E->b = &B->buf;
    B->buf.len = 0;
    push_env(L, B);
    lua_rawgeti(L, -1, 1);
    E->names = lua_gettop(L);
    E->ehooks = 0;
    if (B->hooks) {
        lua_rawgeti(L, -2, 4);
        E->ehooks = lua_gettop(L);
    }
}

static int Lencode(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    luaL_checktype(L, 2, LUA_TTABLE);
    if (t->kind != K_MESSAGE) return luaL_error(L, "type '%s' is not a message", t->full + 1);
    lua_settop(L, 2);
    enc_ctx E;
    enc_begin(L, &E, B);
    enc_message(&E, t, 2, 0);
    lua_pushlstring(L, B->buf.data ? B->buf.data : "", B->buf.len);
    if (B->buf.cap > (1u << 20)) rk_buf_free(&B->buf); /* don't hold a huge buffer */
    return 1;
}

static int Lpack(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    if (t->kind != K_MESSAGE) return luaL_error(L, "type '%s' is not a message", t->full + 1);
    int top = lua_gettop(L);
    enc_ctx E;
    enc_begin(L, &E, B);
    int arg = 2;
    for (int i = 0; i < t->nfields && arg <= top; i++) {
        pb_field *f = t->fields[i];
        if (f->deleted) continue;
        if (!lua_isnil(L, arg)) {
            lua_pushvalue(L, arg);
            enc_field(&E, f, lua_gettop(L), 0);
            lua_pop(L, 1);
        }
        arg++;
    }
    lua_pushlstring(L, B->buf.data ? B->buf.data : "", B->buf.len);
    return 1;
}

/* ---------------------------------------------------------------------------------------------- */
/* Decoding                                                                                        */

typedef struct dec_ctx {
    lua_State *L;
    pb_box *B;
    const unsigned char *p;   /* the whole input, for positions in errors */
    int names;
    int defaults;             /* stack index of the defaults table */
    int hooks;                /* stack index of the decode hooks table, 0 when off */
    int enum_as_value;
    const unsigned char *end; /* the end of the whole input when known (else NULL): varints may be read up to it */
    int checked;              /* the stack has been checked to have room up to this index */
} dec_ctx;

__attribute__((noreturn)) static void dec_fail(dec_ctx *D, const unsigned char *at, const char *fmt, const char *a, const char *b)
{
    luaL_error(D->L, fmt, a ? a : "", b ? b : "", (int)(at - D->p));
    __builtin_unreachable();
}

static inline uint64_t dec_varint(dec_ctx *D, const unsigned char *p, size_t len, size_t *pos)
{
    if (*pos < len && p[*pos] < 0x80) return p[(*pos)++]; /* most tags and small values are one byte */
    uint64_t v;
    int rc = rk_read_varint(p, len, pos, &v);
    if (rc == 1) return v;
    dec_fail(D, p + *pos, rc == 0 ? "%s%struncated varint at offset %d" : "%s%sinvalid varint (over ten bytes) at offset %d", NULL, NULL);
    return 0;
}

/* Skips one value of wire type wt whose tag was just read; groups end at their own end tag. */
static void dec_skip(dec_ctx *D, const unsigned char *p, size_t len, size_t *pos, int wt, uint32_t number, int depth)
{
    switch (wt) {
    case WT_VARINT: dec_varint(D, p, len, pos); break;
    case WT_64: if (len - *pos < 8) dec_fail(D, p + *pos, "%s%struncated 64-bit value at offset %d", NULL, NULL); *pos += 8; break;
    case WT_32: if (len - *pos < 4) dec_fail(D, p + *pos, "%s%struncated 32-bit value at offset %d", NULL, NULL); *pos += 4; break;
    case WT_BYTES: {
        uint64_t n = dec_varint(D, p, len, pos);
        if (n > len - *pos) dec_fail(D, p + *pos, "%s%slength past the end of the data at offset %d", NULL, NULL);
        *pos += (size_t)n;
        break;
    }
    case WT_SGROUP:
        if (depth > PB_MAX_DEPTH) dec_fail(D, p + *pos, "%s%sgroups nested too deep at offset %d", NULL, NULL);
        for (;;) {
            if (*pos >= len) dec_fail(D, p + *pos, "%s%sunterminated group at offset %d", NULL, NULL);
            uint64_t tag = dec_varint(D, p, len, pos);
            int w = (int)(tag & 7);
            if (w == WT_EGROUP) {
                if ((tag >> 3) != number) dec_fail(D, p + *pos, "%s%smismatched group end at offset %d", NULL, NULL);
                return;
            }
            dec_skip(D, p, len, pos, w, (uint32_t)(tag >> 3), depth + 1);
        }
    default:
        dec_fail(D, p + *pos, "%s%sinvalid wire type at offset %d", NULL, NULL);
    }
}

static void dec_message(dec_ctx *D, pb_type *t, const unsigned char *p, size_t len, int depth, int fresh);

/* A varint at s (not past e); the one-byte case inline, the rest out of line. */
static const unsigned char *get_varint_slow(dec_ctx *D, const unsigned char *s, const unsigned char *e, uint64_t *out)
{
    const unsigned char *lim = D->end && D->end > e ? D->end : e;
    if (lim - s >= 10) {
        /*
         * All ten bytes a varint may take lie inside the input: no end checks, one step a byte. A
         * varint that runs past the end of its own message falls through to the careful read.
         */
        uint64_t v = s[0] & 0x7f, c;
        const unsigned char *next = NULL;
#define RK_STEP(n) c = s[n]; v |= (c & 0x7f) << (7 * n); if (c < 0x80) { next = s + n + 1; goto done; }
        RK_STEP(1) RK_STEP(2) RK_STEP(3) RK_STEP(4) RK_STEP(5) RK_STEP(6) RK_STEP(7) RK_STEP(8)
#undef RK_STEP
        c = s[9];
        if (c <= 1) { v |= c << 63; next = s + 10; }
    done:
        if (next && next <= e) { *out = v; return next; }
    }
    size_t pos = 0;
    *out = dec_varint(D, s, (size_t)(e - s), &pos);
    return s + pos;
}

static inline __attribute__((always_inline)) const unsigned char *get_varint(dec_ctx *D, const unsigned char *s, const unsigned char *e, uint64_t *out)
{
    if (s < e && *s < 0x80) { *out = *s; return s + 1; }
    return get_varint_slow(D, s, e, out);
}

/*
 * Pushes one value of field f read at s (its wire type already checked) and returns where it ends;
 * e is the end of the enclosing data.
 */
static inline __attribute__((always_inline)) const unsigned char *dec_value(dec_ctx *D, const pb_field *f, const unsigned char *s, const unsigned char *e, int depth)
{
    lua_State *L = D->L;
    uint64_t v;
    switch (f->type) {
    case T_DOUBLE: case T_FIXED64: case T_SFIXED64: {
        if (e - s < 8) dec_fail(D, s, "field '%s'%s: truncated 64-bit value at offset %d", f->name, NULL);
        uint64_t u = rk_get64(s);
        if (f->type == T_DOUBLE) { double d; memcpy(&d, &u, 8); lua_pushnumber(L, d); }
        else push_int64(L, D->B, (int64_t)u, f->type == T_FIXED64);
        return s + 8;
    }
    case T_FLOAT: case T_FIXED32: case T_SFIXED32: {
        if (e - s < 4) dec_fail(D, s, "field '%s'%s: truncated 32-bit value at offset %d", f->name, NULL);
        uint32_t u = rk_get32(s);
        if (f->type == T_FLOAT) { float fl; memcpy(&fl, &u, 4); lua_pushnumber(L, fl); }
        else if (f->type == T_FIXED32) lua_pushnumber(L, (double)u);
        else lua_pushnumber(L, (double)(int32_t)u);
        return s + 4;
    }
    case T_STRING: case T_BYTES: case T_MESSAGE: {
        s = get_varint(D, s, e, &v);
        if (v > (uint64_t)(e - s)) dec_fail(D, s, "field '%s'%s: length past the end of the data at offset %d", f->name, NULL);
        if (f->type == T_MESSAGE) {
            if (!f->sub || !f->sub->defined || f->sub->deleted)
                dec_fail(D, s, "field '%s': type '%s' is not loaded (offset %d)", f->name, f->sub ? f->sub->full + 1 : "?");
            lua_createtable(L, 0, f->sub->nfields);
            dec_message(D, f->sub, s, (size_t)v, depth + 1, 1);
        } else {
            lua_pushlstring(L, (const char *)s, (size_t)v);
        }
        return s + v;
    }
    case T_INT32: s = get_varint(D, s, e, &v); lua_pushnumber(L, (double)(int32_t)v); return s;
    case T_UINT32: s = get_varint(D, s, e, &v); lua_pushnumber(L, (double)(uint32_t)v); return s;
    case T_INT64: s = get_varint(D, s, e, &v); push_int64(L, D->B, (int64_t)v, 0); return s;
    case T_UINT64: s = get_varint(D, s, e, &v); push_int64(L, D->B, (int64_t)v, 1); return s;
    case T_SINT64: s = get_varint(D, s, e, &v); push_int64(L, D->B, (int64_t)((v >> 1) ^ (0 - (v & 1))), 0); return s;
    case T_SINT32: {
        s = get_varint(D, s, e, &v);
        uint32_t u = (uint32_t)v;
        lua_pushnumber(L, (double)(int32_t)((u >> 1) ^ (0 - (u & 1))));
        return s;
    }
    case T_BOOL: s = get_varint(D, s, e, &v); lua_pushboolean(L, v != 0); return s;
    case T_ENUM: {
        s = get_varint(D, s, e, &v);
        int32_t n = (int32_t)v;
        const pb_type *et = f->sub;
        if (!D->enum_as_value && et) {
            for (int i = 0; i < et->nvalues; i++)
                if (et->values[i].number == n) { push_name(L, D->names, et->values[i].name_id); return s; }
        }
        lua_pushnumber(L, n);
        return s;
    }
    default: s = get_varint(D, s, e, &v); lua_pushnumber(L, (double)v); return s;
    }
}

/* Pushes one value of field f read at *pos, as dec_value does, for callers that count positions. */
static void dec_scalar(dec_ctx *D, const pb_field *f, const unsigned char *p, size_t len, size_t *pos, int depth)
{
    *pos = (size_t)(dec_value(D, f, p + *pos, p + len, depth) - p);
}

static void push_default(dec_ctx *D, const pb_field *f);

static void dec_map_entry(dec_ctx *D, const pb_field *f, int map, const unsigned char *p, size_t len, int depth)
{
    lua_State *L = D->L;
    pb_type *entry = f->sub;
    pb_field *kf = field_by_number(entry, 1), *vf = field_by_number(entry, 2);
    if (!kf || !vf) dec_fail(D, p, "field '%s'%s: map entry type without key or value (offset %d)", f->name, NULL);
    int top = lua_gettop(L);
    size_t pos = 0;
    int have_k = 0, have_v = 0;
    lua_pushnil(L);
    lua_pushnil(L);
    while (pos < len) {
        uint64_t tag = dec_varint(D, p, len, &pos);
        uint32_t num = (uint32_t)(tag >> 3);
        int wt = (int)(tag & 7);
        pb_field *g = num == 1 ? kf : num == 2 ? vf : NULL;
        if (!g || wt != wire_of(g->type)) { dec_skip(D, p, len, &pos, wt, num, depth); continue; }
        dec_scalar(D, g, p, len, &pos, depth);
        lua_replace(L, top + (int)num);
        if (num == 1) have_k = 1; else have_v = 1;
    }
    if (!have_k) { push_default(D, kf); lua_replace(L, top + 1); }
    if (!have_v) {
        if (vf->type == T_MESSAGE) lua_newtable(L); else push_default(D, vf);
        lua_replace(L, top + 2);
    }
    if (lua_isnil(L, top + 1) || lua_isnil(L, top + 2)) { lua_settop(L, top); return; }
    lua_rawset(L, map);
}

static int packable(int type) { return type != T_STRING && type != T_BYTES && type != T_MESSAGE && type != T_GROUP; }

__attribute__((noreturn)) static void dec_mismatch(dec_ctx *D, const pb_field *f, int wt, const unsigned char *at)
{
    luaL_error(D->L, "field '%s': wire type %s where %s (%s) expected, at offset %d", f->name, wire_names[wt & 7],
               wire_names[wire_of(f->type)], type_names[f->type], (int)(at - D->p));
    __builtin_unreachable();
}

/* How many elements a repeated field's first run announces: a packed run's length tells, fixed-size ones exactly. */
static int repeated_guess(const pb_field *f, int wt, const unsigned char *p, size_t len, size_t pos)
{
    if (wt != WT_BYTES || !packable(f->type) || pos >= len) return 0;
    size_t n = p[pos] < 0x80 ? p[pos] : 16;
    int want = wire_of(f->type);
    return (int)(want == WT_64 ? n / 8 : want == WT_32 ? n / 4 : n);
}

/*
 * One occurrence of a repeated non-map field whose array stays open on the stack at *at (0: not yet
 * open) with *count elements, so that further elements need no lookup of the array.
 */
static const unsigned char *dec_repeated(dec_ctx *D, int tbl, const pb_field *f, int wt, const unsigned char *s,
                                        const unsigned char *e, int depth, int is_new, int *at, int *count)
{
    lua_State *L = D->L;
    if (!*at) {
        /* dec_message made room for every open array */
        int have = 0;
        if (!is_new) {
            push_name(L, D->names, f->name_id);
            lua_rawget(L, tbl);
            have = lua_istable(L, -1);
            if (!have) lua_pop(L, 1);
        }
        if (!have) {
            int guess = repeated_guess(f, wt, s, (size_t)(e - s), 0);
            lua_createtable(L, guess > f->size_hint ? guess : ((pb_field *)f)->size_hint, 0);
            push_name(L, D->names, f->name_id);
            lua_pushvalue(L, -2);
            lua_rawset(L, tbl);
        }
        *at = lua_gettop(L);
        *count = have ? (int)lua_objlen(L, *at) : 0;
    }
    int arr = *at, i = *count;
    if (wt == WT_BYTES && packable(f->type)) {
        uint64_t n;
        s = get_varint(D, s, e, &n);
        if (n > (uint64_t)(e - s)) dec_fail(D, s, "field '%s'%s: length past the end of the data at offset %d", f->name, NULL);
        const unsigned char *end = s + n;
        while (s < end) {
            s = dec_value(D, f, s, end, depth);
            lua_rawseti(L, arr, ++i);
        }
    } else {
        if (wt != f->wire) dec_mismatch(D, f, wt, s);
        s = dec_value(D, f, s, e, depth);
        lua_rawseti(L, arr, ++i);
    }
    *count = i;
    return s;
}

static void dec_field(dec_ctx *D, int tbl, const pb_field *f, int wt, const unsigned char *p, size_t len, size_t *pos, int depth, int again)
{
    lua_State *L = D->L;
    int want = wire_of(f->type);
    if (f->repeated) {
        push_name(L, D->names, f->name_id);
        lua_rawget(L, tbl);
        if (!lua_istable(L, -1)) {
            lua_pop(L, 1);
            /* a packed run tells how many elements to expect; fixed-size ones exactly */
            int guess = 0;
            if (wt == WT_BYTES && packable(f->type) && *pos < len) {
                size_t n = p[*pos] < 0x80 ? p[*pos] : 16;
                guess = (int)(want == WT_64 ? n / 8 : want == WT_32 ? n / 4 : n);
            }
            lua_createtable(L, guess, 0);
            push_name(L, D->names, f->name_id);
            lua_pushvalue(L, -2);
            lua_rawset(L, tbl);
        }
        int arr = lua_gettop(L);
        if (f->type == T_MESSAGE && f->sub && f->sub->map_entry) {
            if (wt != WT_BYTES) goto mismatch;
            uint64_t n = dec_varint(D, p, len, pos);
            if (n > len - *pos) dec_fail(D, p + *pos, "field '%s'%s: length past the end of the data at offset %d", f->name, NULL);
            dec_map_entry(D, f, arr, p + *pos, (size_t)n, depth + 1);
            *pos += (size_t)n;
        } else if (wt == WT_BYTES && packable(f->type)) {
            uint64_t n = dec_varint(D, p, len, pos);
            if (n > len - *pos) dec_fail(D, p + *pos, "field '%s'%s: length past the end of the data at offset %d", f->name, NULL);
            size_t end = *pos + (size_t)n;
            int i = (int)lua_objlen(L, arr);
            while (*pos < end) {
                dec_scalar(D, f, p, end, pos, depth);
                lua_rawseti(L, arr, ++i);
            }
        } else {
            if (wt != want) goto mismatch;
            dec_scalar(D, f, p, len, pos, depth);
            lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1);
        }
        lua_pop(L, 1);
        return;
    }
    if (wt != want) goto mismatch;
    if (f->type == T_MESSAGE && again) {
        /* A message seen twice merges into the first, as protobuf defines. */
        push_name(L, D->names, f->name_id);
        lua_rawget(L, tbl);
        if (lua_istable(L, -1)) {
            uint64_t n = dec_varint(D, p, len, pos);
            if (n > len - *pos) dec_fail(D, p + *pos, "field '%s'%s: length past the end of the data at offset %d", f->name, NULL);
            if (!f->sub || !f->sub->defined || f->sub->deleted)
                dec_fail(D, p + *pos, "field '%s': type '%s' is not loaded (offset %d)", f->name, f->sub ? f->sub->full + 1 : "?");
            dec_message(D, f->sub, p + *pos, (size_t)n, depth + 1, 0);
            *pos += (size_t)n;
            lua_pop(L, 1);
            return;
        }
        lua_pop(L, 1);
    }
    push_name(L, D->names, f->name_id);
    dec_scalar(D, f, p, len, pos, depth);
    lua_rawset(L, tbl);
    return;
mismatch:
    luaL_error(L, "field '%s': wire type %s where %s (%s) expected, at offset %d", f->name, wire_names[wt & 7],
               wire_names[want], type_names[f->type], (int)(p + *pos - D->p));
}

/* Pushes the default of a field: the schema's proto2 default or the type's zero value. */
static void push_default(dec_ctx *D, const pb_field *f)
{
    lua_State *L = D->L;
    const char *dv = f->default_value;
    switch (f->type) {
    case T_STRING: case T_BYTES: if (dv) lua_pushstring(L, dv); else lua_pushliteral(L, ""); return;
    case T_BOOL: lua_pushboolean(L, dv && strcmp(dv, "true") == 0); return;
    case T_ENUM:
        if (f->sub && f->sub->nvalues) {
            const pb_enumval *e = &f->sub->values[0];
            if (dv) for (int i = 0; i < f->sub->nvalues; i++) if (strcmp(f->sub->values[i].name, dv) == 0) e = &f->sub->values[i];
            if (D->B->enum_as_value) lua_pushnumber(L, e->number); else push_name(L, D->names, e->name_id);
        } else {
            lua_pushnumber(L, 0);
        }
        return;
    case T_DOUBLE: case T_FLOAT:
        if (!dv) { lua_pushnumber(L, 0); return; }
        if (strcmp(dv, "inf") == 0) lua_pushnumber(L, HUGE_VAL);
        else if (strcmp(dv, "-inf") == 0) lua_pushnumber(L, -HUGE_VAL);
        else if (strcmp(dv, "nan") == 0) lua_pushnumber(L, NAN);
        else lua_pushnumber(L, strtod(dv, NULL));
        return;
    case T_MESSAGE: case T_GROUP: lua_pushnil(L); return;
    default: {
        int64_t v = 0;
        if (dv) parse_int64(dv, strlen(dv), &v);
        if (is_64bit(f->type)) push_int64(L, D->B, v, f->type == T_UINT64 || f->type == T_FIXED64);
        else lua_pushnumber(L, f->type == T_UINT32 || f->type == T_FIXED32 ? (double)(uint32_t)v : (double)v);
    }
    }
}

static int mode_of(pb_box *B, const pb_type *t)
{
    if (B->default_mode != 0) return B->default_mode;
    return t->proto3 ? 2 : 3;
}

/* The defaults table of a type, built on first use: scalar fields without presence tracking get their defaults. */
static void push_defaults(dec_ctx *D, pb_type *t)
{
    lua_State *L = D->L;
    lua_pushlightuserdata(L, t);
    lua_rawget(L, D->defaults);
    if (!lua_isnil(L, -1)) return;
    lua_pop(L, 1);
    lua_newtable(L);
    for (int i = 0; i < t->nfields; i++) {
        pb_field *f = t->fields[i];
        if (f->deleted || f->repeated || f->type == T_MESSAGE || f->type == T_GROUP || f->oneof >= 0) continue;
        if (t->proto3 && f->presence) continue;
        push_name(L, D->names, f->name_id);
        push_default(D, f);
        lua_rawset(L, -3);
    }
    lua_pushvalue(L, -1);
    lua_setfield(L, -2, "__index");
    lua_pushlightuserdata(L, t);
    lua_pushvalue(L, -2);
    lua_rawset(L, D->defaults);
}

/* Whether the field takes a default when absent (what push_defaults puts in the table). */
static int has_default(const pb_type *t, const pb_field *f)
{
    if (f->deleted || f->repeated || f->type == T_MESSAGE || f->type == T_GROUP || f->oneof >= 0) return 0;
    return !(t->proto3 && f->presence);
}

static void apply_defaults(dec_ctx *D, pb_type *t, int tbl, uint64_t seen, int fresh)
{
    lua_State *L = D->L;
    int mode = mode_of(D->B, t);
    if (mode == 1) {
        /* nothing */
    } else if (mode == 3) {
        push_defaults(D, t);
        lua_setmetatable(L, tbl);
    } else if (fresh && t->nfields <= 64) {
        /* the decoder noted which fields it set: fill in the others without looking them up */
        for (uint64_t missing = t->default_bits & ~seen; missing; missing &= missing - 1) {
            pb_field *f = t->fields[__builtin_ctzll(missing)];
            push_name(L, D->names, f->name_id);
            push_default(D, f);
            lua_rawset(L, tbl);
        }
    } else {
        push_defaults(D, t);
        int defs = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defs)) {
            if (lua_type(L, -2) == LUA_TSTRING && strcmp(lua_tostring(L, -2), "__index") != 0) {
                lua_pushvalue(L, -2);
                lua_rawget(L, tbl);
                if (lua_isnil(L, -1)) {
                    lua_pop(L, 1);
                    lua_pushvalue(L, -2);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, tbl);
                } else {
                    lua_pop(L, 1);
                }
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
    }
    if (D->B->default_array || D->B->default_message) {
        for (int i = 0; i < t->nfields; i++) {
            pb_field *f = t->fields[i];
            if (f->deleted) continue;
            int want = (f->repeated && D->B->default_array) ||
                       (!f->repeated && f->type == T_MESSAGE && f->oneof < 0 && D->B->default_message);
            if (!want) continue;
            push_name(L, D->names, f->name_id);
            lua_rawget(L, tbl);
            int absent = lua_isnil(L, -1);
            lua_pop(L, 1);
            if (!absent) continue;
            push_name(L, D->names, f->name_id);
            lua_newtable(L);
            if (!f->repeated && f->sub && f->sub->defined && !f->sub->deleted) apply_defaults(D, f->sub, lua_gettop(L), 0, 1);
            lua_rawset(L, tbl);
        }
    }
}

/* Decodes into the table on top of the stack, which stays there (or is replaced by a hook's result). */
static void dec_message(dec_ctx *D, pb_type *t, const unsigned char *p, size_t len, int depth, int fresh)
{
    lua_State *L = D->L;
    if (depth > PB_MAX_DEPTH) luaL_error(L, "message nesting too deep (over %d levels) at offset %d", PB_MAX_DEPTH, (int)(p - D->p));
    int tbl = lua_gettop(L);
    if (tbl + 10 + t->nopen > D->checked) {
        /* a message at or below a level already checked needs no new check */
        luaL_checkstack(L, 10 + t->nopen, "message nesting too deep");
        D->checked = tbl + 10 + t->nopen;
    }
    const unsigned char *s = p, *e = p + len;
    uint64_t seen = 0;
    /* the arrays of repeated fields (the first 64 fields), kept open on the stack above tbl */
    int arr_at[64], arr_count[64];
    uint64_t fresh_mask = fresh ? ~0ull : 0;
    uint64_t opened = 0;  /* the fields among them that have an open array */
    while (s < e) {
        if (*s < 0x80 && t->by_tag[*s]) {
            /* a one-byte tag of a fast-path field: no varint, range or wire type to check */
            pb_field *f = t->fields[t->by_tag[*s] - 1];
            if (f->bit & ~seen & fresh_mask) {
                push_name(L, D->names, f->name_id);
                s = dec_value(D, f, s + 1, e, depth);
                lua_rawset(L, tbl);
                seen |= f->bit;
                continue;
            }
        }
        uint64_t tag;
        s = get_varint(D, s, e, &tag);
        uint64_t num = tag >> 3;
        int wt = (int)(tag & 7);
        if (num - 1 >= 536870911u) dec_fail(D, s, "%s%sinvalid field number at offset %d", NULL, NULL);
        pb_field *f = num < (uint64_t)t->by_num_len ? t->by_num[num] : t->by_num ? NULL : field_by_number(t, num);
        if (f && wt == f->fast_wire && (f->bit & ~seen & fresh_mask)) {
            /* the common case: a singular field met for the first time, its value straight into the table */
            push_name(L, D->names, f->name_id);
            s = dec_value(D, f, s, e, depth);
            lua_rawset(L, tbl);
            seen |= f->bit;
            continue;
        }
        if (wt == WT_EGROUP) dec_fail(D, s, "%s%sunexpected group end at offset %d", NULL, NULL);
        size_t pos = (size_t)(s - p);
        if (!f || f->type == T_GROUP) {
            dec_skip(D, p, len, &pos, wt, (uint32_t)num, depth);
            s = p + pos;
            continue;
        }
        int idx = f->index;
        int again = !fresh || idx >= 64 || (seen >> idx & 1);
        if (f->repeated && idx < 64 && !(f->type == T_MESSAGE && f->sub && f->sub->map_entry)) {
            if (!(seen >> idx & 1)) arr_at[idx] = 0;
            opened |= f->bit;
            s = dec_repeated(D, tbl, f, wt, s, e, depth, !again, &arr_at[idx], &arr_count[idx]);
        } else {
            dec_field(D, tbl, f, wt, p, len, &pos, depth, again);
            s = p + pos;
        }
        if (idx < 64) seen |= 1ull << idx;
        if (f->oneof >= 0 && f->oneof < t->noneofs) {
            push_name(L, D->names, t->oneof_ids[f->oneof]);
            push_name(L, D->names, f->name_id);
            lua_rawset(L, tbl);
        }
    }
    for (uint64_t open = opened; open; open &= open - 1) {
        int i = __builtin_ctzll(open);
        t->fields[i]->size_hint = arr_count[i] < 4096 ? arr_count[i] : 4096;
    }
    lua_settop(L, tbl);
    /* a fresh proto3 table that got every field it has a default for needs nothing more */
    pb_box *B = D->B;
    if (!fresh || (t->default_bits & ~seen) || t->nfields > 64 || mode_of(B, t) != 2 || B->default_array || B->default_message)
        apply_defaults(D, t, tbl, fresh ? seen : 0, fresh);
    if (D->hooks) {
        lua_pushlightuserdata(L, t);
        lua_rawget(L, D->hooks);
        if (lua_isfunction(L, -1)) {
            lua_pushvalue(L, tbl);
            lua_call(L, 1, 1);
            if (!lua_isnil(L, -1)) lua_replace(L, tbl); else lua_pop(L, 1);
        } else {
            lua_pop(L, 1);
        }
    }
}

static void dec_begin(lua_State *L, dec_ctx *D, pb_box *B, const char *data)
{
    D->L = L;
    D->B = B;
    D->p = (const unsigned char *)data;
    push_env(L, B);
    int env = lua_gettop(L);
    lua_rawgeti(L, env, 1);
    D->names = lua_gettop(L);
    lua_rawgeti(L, env, 2);
    D->defaults = lua_gettop(L);
    D->hooks = 0;
    D->enum_as_value = B->enum_as_value;
    D->end = NULL;
    D->checked = 0;
    if (B->hooks) {
        lua_rawgeti(L, env, 3);
        D->hooks = lua_gettop(L);
    }
}

static int Ldecode(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    if (t->kind != K_MESSAGE) return luaL_error(L, "type '%s' is not a message", t->full + 1);
    size_t len = 0;
    const char *data = lua_isnoneornil(L, 2) ? "" : luaL_checklstring(L, 2, &len);
    if (!lua_isnoneornil(L, 3)) luaL_checktype(L, 3, LUA_TTABLE);
    lua_settop(L, 3);
    dec_ctx D;
    dec_begin(L, &D, B, data);
    D.end = (const unsigned char *)data + len;
    int fresh = lua_isnil(L, 3);
    if (fresh) lua_createtable(L, 0, t->nfields); else lua_pushvalue(L, 3);
    dec_message(&D, t, (const unsigned char *)data, len, 0, fresh);
    return 1;
}

static int Lunpack(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    if (t->kind != K_MESSAGE) return luaL_error(L, "type '%s' is not a message", t->full + 1);
    size_t len;
    const char *data = luaL_checklstring(L, 2, &len);
    lua_settop(L, 2);
    dec_ctx D;
    dec_begin(L, &D, B, data);
    lua_newtable(L);
    dec_message(&D, t, (const unsigned char *)data, len, 0, 1);
    int tbl = lua_gettop(L);
    int n = 0;
    luaL_checkstack(L, t->nfields + 2, "too many fields");
    for (int i = 0; i < t->nfields; i++) {
        if (t->fields[i]->deleted) continue;
        push_name(L, D.names, t->fields[i]->name_id);
        lua_gettable(L, tbl);
        n++;
    }
    return n;
}

/* ---------------------------------------------------------------------------------------------- */
/* Schema queries                                                                                  */

static const char *kind_name(const pb_type *t)
{
    if (t->kind == K_ENUM) return "enum";
    return t->map_entry ? "map" : "message";
}

static int push_type_info(lua_State *L, const pb_type *t)
{
    lua_pushstring(L, t->full);
    lua_pushstring(L, t->base);
    lua_pushstring(L, kind_name(t));
    return 3;
}

static int Ltype(lua_State *L)
{
    pb_box *B = get_box(L);
    size_t n;
    const char *name = luaL_checklstring(L, 1, &n);
    pb_type *t = find_type(B->S, name, n);
    if (!t) return 0;
    return push_type_info(L, t);
}

static int types_iter(lua_State *L)
{
    pb_box *B = get_box(L);
    size_t i = (size_t)lua_tointeger(L, lua_upvalueindex(2));
    pb_schema *S = B->S;
    for (; i < S->nslots; i++) {
        pb_type *t = S->slots[i];
        if (t && t->defined && !t->deleted) {
            lua_pushinteger(L, (lua_Integer)i + 1);
            lua_replace(L, lua_upvalueindex(2));
            return push_type_info(L, t);
        }
    }
    lua_pushinteger(L, (lua_Integer)i);
    lua_replace(L, lua_upvalueindex(2));
    return 0;
}

static int Ltypes(lua_State *L)
{
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_pushinteger(L, 0);
    lua_pushcclosure(L, types_iter, 2);
    return 1;
}

static void push_field_default(lua_State *L, pb_box *B, pb_field *f)
{
    if (!f->default_value) { lua_pushnil(L); return; }
    dec_ctx D;
    memset(&D, 0, sizeof D);
    D.L = L;
    D.B = B;
    push_env(L, B);
    lua_rawgeti(L, -1, 1);
    D.names = lua_gettop(L);
    push_default(&D, f);
    lua_replace(L, -3);
    lua_pop(L, 1);
}

static int push_field_info(lua_State *L, pb_box *B, pb_type *t, pb_field *f)
{
    lua_pushstring(L, f->name);
    lua_pushinteger(L, f->number);
    if ((f->type == T_MESSAGE || f->type == T_ENUM || f->type == T_GROUP) && f->sub) lua_pushstring(L, f->sub->full);
    else lua_pushstring(L, type_names[f->type]);
    push_field_default(L, B, f);
    lua_pushstring(L, f->packed ? "packed" : f->repeated ? "repeated" : f->required ? "required" : "optional");
    if (f->oneof >= 0 && f->oneof < t->noneofs) {
        lua_pushstring(L, t->oneofs[f->oneof]);
        lua_pushinteger(L, f->oneof + 1);
        return 7;
    }
    return 5;
}

static int Lfield(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    pb_field *f = NULL;
    if (t->kind == K_ENUM) {
        lua_settop(L, 2);
        return 0;
    }
    if (lua_type(L, 2) == LUA_TNUMBER) f = field_by_number(t, (int64_t)lua_tonumber(L, 2));
    else f = field_by_name(t, luaL_checkstring(L, 2));
    if (!f) return 0;
    return push_field_info(L, B, t, f);
}

static int fields_iter(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = (pb_type *)lua_touserdata(L, lua_upvalueindex(2));
    int i = (int)lua_tointeger(L, lua_upvalueindex(3));
    if (t->kind == K_ENUM) {
        if (i >= t->nvalues) return 0;
        lua_pushinteger(L, i + 1);
        lua_replace(L, lua_upvalueindex(3));
        lua_pushstring(L, t->values[i].name);
        lua_pushinteger(L, t->values[i].number);
        return 2;
    }
    while (i < t->nfields && t->fields[i]->deleted) i++;
    if (i >= t->nfields) return 0;
    lua_pushinteger(L, i + 1);
    lua_replace(L, lua_upvalueindex(3));
    return push_field_info(L, B, t, t->fields[i]);
}

static int Lfields(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_pushlightuserdata(L, t);
    lua_pushinteger(L, 0);
    lua_pushcclosure(L, fields_iter, 3);
    return 1;
}

static int Lenum(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    if (t->kind != K_ENUM) return luaL_error(L, "type '%s' is not an enum", t->full + 1);
    if (lua_type(L, 2) == LUA_TNUMBER) {
        int32_t n = (int32_t)lua_tonumber(L, 2);
        for (int i = 0; i < t->nvalues; i++) if (t->values[i].number == n) { lua_pushstring(L, t->values[i].name); return 1; }
        return 0;
    }
    const char *s = luaL_checkstring(L, 2);
    for (int i = 0; i < t->nvalues; i++) if (strcmp(t->values[i].name, s) == 0) { lua_pushinteger(L, t->values[i].number); return 1; }
    return 0;
}

static int Lclear(lua_State *L)
{
    pb_box *B = get_box(L);
    if (lua_isnoneornil(L, 1)) {
        /* a fresh schema; the old one is freed when nothing refers to it */
        new_schema(L);
        pb_schema *S = (pb_schema *)lua_touserdata(L, -1);
        luaL_unref(L, LUA_REGISTRYINDEX, B->schema_ref);
        B->schema_ref = luaL_ref(L, LUA_REGISTRYINDEX);
        B->S = S;
        return 0;
    }
    pb_type *t = check_type(L, B, 1);
    lua_settop(L, 2);
    push_env(L, B);
    lua_rawgeti(L, -1, 2);
    lua_pushlightuserdata(L, t);
    lua_pushnil(L);
    lua_rawset(L, -3);
    if (lua_isnoneornil(L, 2)) {
        t->deleted = 1;
        return 0;
    }
    pb_field *f = lua_type(L, 2) == LUA_TNUMBER ? field_by_number(t, (int64_t)lua_tonumber(L, 2)) : field_by_name(t, luaL_checkstring(L, 2));
    if (f) {
        f->deleted = 1;
        rebuild_index(L, t);
    }
    return 0;
}

static int Ldefaults(lua_State *L)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    int set = lua_gettop(L) >= 2;
    if (set && !lua_isnil(L, 2)) luaL_checktype(L, 2, LUA_TTABLE);
    lua_settop(L, 2);
    dec_ctx D;
    dec_begin(L, &D, B, "");
    if (set) {
        push_defaults(&D, t);   /* the previous one is returned */
        int old = lua_gettop(L);
        lua_pushlightuserdata(L, t);
        lua_pushvalue(L, 2);
        lua_rawset(L, D.defaults);
        lua_pushvalue(L, old);
        return 1;
    }
    push_defaults(&D, t);
    return 1;
}

static int set_hook(lua_State *L, int slot)
{
    pb_box *B = get_box(L);
    pb_type *t = check_type(L, B, 1);
    int set = lua_gettop(L) >= 2;
    if (set && !lua_isnil(L, 2)) luaL_checktype(L, 2, LUA_TFUNCTION);
    lua_settop(L, 2);
    push_env(L, B);
    lua_rawgeti(L, -1, slot);
    int hooks = lua_gettop(L);
    lua_pushlightuserdata(L, t);
    lua_rawget(L, hooks);
    if (set) {
        lua_pushlightuserdata(L, t);
        lua_pushvalue(L, 2);
        lua_rawset(L, hooks);
    }
    return 1;
}

static int Lhook(lua_State *L) { return set_hook(L, 3); }
static int Lencode_hook(lua_State *L) { return set_hook(L, 4); }

static int Loption(lua_State *L)
{
    pb_box *B = get_box(L);
    static const char *const names[] = {
        "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string", "int64_as_hexstring",
        "auto_default_values", "no_default_values", "use_default_values", "use_default_metatable",
        "enable_hooks", "disable_hooks", "encode_default_values", "no_encode_default_values",
        "decode_default_array", "no_decode_default_array", "decode_default_message", "no_decode_default_message",
        "encode_order", "no_encode_order", NULL,
    };
    switch (luaL_checkoption(L, 1, NULL, names)) {
    case 0: B->enum_as_value = 0; break;
    case 1: B->enum_as_value = 1; break;
    case 2: B->int64_mode = 0; break;
    case 3: B->int64_mode = 1; break;
    case 4: B->int64_mode = 2; break;
    case 5: B->default_mode = 0; break;
    case 6: B->default_mode = 1; break;
    case 7: B->default_mode = 2; break;
    case 8: B->default_mode = 3; break;
    case 9: B->hooks = 1; break;
    case 10: B->hooks = 0; break;
    case 11: B->encode_defaults = 1; break;
    case 12: B->encode_defaults = 0; break;
    case 13: B->default_array = 1; break;
    case 14: B->default_array = 0; break;
    case 15: B->default_message = 1; break;
    case 16: B->default_message = 0; break;
    default: break; /* fields are always written in field-number order */
    }
    /* defaults tables depend on the enum option: rebuild them */
    push_env(L, B);
    lua_newtable(L);
    lua_rawseti(L, -2, 2);
    return 0;
}

static int Lstate(lua_State *L)
{
    pb_box *B = get_box(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, B->schema_ref);
    if (lua_gettop(L) == 1) return 1;   /* pb.state(): the current state */
    if (lua_isnil(L, 1)) {
        new_schema(L);
    } else {
        luaL_checkudata(L, 1, SCHEMA_MT);
        lua_pushvalue(L, 1);
    }
    B->S = (pb_schema *)lua_touserdata(L, -1);
    int old = B->schema_ref;
    B->schema_ref = luaL_ref(L, LUA_REGISTRYINDEX);
    luaL_unref(L, LUA_REGISTRYINDEX, old);
    return 1; /* the previous state */
}

static int Ltohex(lua_State *L)
{
    size_t n;
    const unsigned char *s = (const unsigned char *)luaL_checklstring(L, 1, &n);
    lua_Integer i = luaL_optinteger(L, 2, 1), j = luaL_optinteger(L, 3, (lua_Integer)n);
    if (i < 0) i += (lua_Integer)n + 1;
    if (j < 0) j += (lua_Integer)n + 1;
    if (i < 1) i = 1;
    if (j > (lua_Integer)n) j = (lua_Integer)n;
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    static const char digits[] = "0123456789ABCDEF";
    for (lua_Integer k = i; k <= j; k++) {
        if (k > i) luaL_addchar(&b, ' ');
        luaL_addchar(&b, digits[s[k - 1] >> 4]);
        luaL_addchar(&b, digits[s[k - 1] & 15]);
    }
    luaL_pushresult(&b);
    return 1;
}

static int hexval(int c)
{
    if (c >= '0' && c <= '9') return c - '0';
    if (c >= 'a' && c <= 'f') return c - 'a' + 10;
    if (c >= 'A' && c <= 'F') return c - 'A' + 10;
    return -1;
}

static int Lfromhex(lua_State *L)
{
    size_t n;
    const char *s = luaL_checklstring(L, 1, &n);
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    int hi = -1;
    for (size_t k = 0; k < n; k++) {
        int v = hexval((unsigned char)s[k]);
        if (v < 0) continue;
        if (hi < 0) hi = v;
        else { luaL_addchar(&b, (char)(hi << 4 | v)); hi = -1; }
    }
    luaL_pushresult(&b);
    return 1;
}

static int Ltypefmt(lua_State *L)
{
    static const char *const fmts[] = { "?", "F", "f", "I", "U", "i", "X", "x", "b", "s", "?", "s", "s", "u", "i", "y", "Y", "j", "J" };
    const char *name = luaL_checkstring(L, 1);
    for (int i = 1; i <= T_SINT64; i++) {
        if (strcmp(type_names[i], name) == 0) { lua_pushstring(L, fmts[i]); return 1; }
    }
    if (strlen(name) == 1) {
        for (int i = 1; i <= T_SINT64; i++) if (fmts[i][0] == name[0] && i != T_BYTES && i != T_MESSAGE && i != T_ENUM) { lua_pushstring(L, type_names[i]); return 1; }
    }
    return luaL_error(L, "unknown type '%s'", name);
}

int luaopen_pb_slice(lua_State *L);
int luaopen_pb_buffer(lua_State *L);
int luaopen_pb_conv(lua_State *L);
int luaopen_pb_io(lua_State *L);

RK_EXPORT int luaopen_pb(lua_State *L)
{
    static const luaL_Reg funcs[] = {
        { "load", Lload }, { "loadfile", Lloadfile }, { "clear", Lclear }, { "encode", Lencode },
        { "decode", Ldecode }, { "pack", Lpack }, { "unpack", Lunpack }, { "types", Ltypes },
        { "type", Ltype }, { "fields", Lfields }, { "field", Lfield }, { "enum", Lenum },
        { "defaults", Ldefaults }, { "hook", Lhook }, { "encode_hook", Lencode_hook },
        { "option", Loption }, { "state", Lstate }, { NULL, NULL },
    };
    lua_newtable(L);
    int mod = lua_gettop(L);
    pb_box *B = (pb_box *)lua_newuserdata(L, sizeof *B);
    memset(B, 0, sizeof *B);
    lua_newtable(L);
    lua_pushcfunction(L, box_gc);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
    int box = lua_gettop(L);
    B->S = new_schema(L);
    B->schema_ref = luaL_ref(L, LUA_REGISTRYINDEX);
    /* the box lives as long as the module table */
    lua_pushvalue(L, box);
    lua_setfield(L, LUA_REGISTRYINDEX, "rookery.pb.box");
    for (const luaL_Reg *r = funcs; r->name; r++) {
        lua_pushvalue(L, box);
        lua_pushcclosure(L, r->func, 1);
        lua_setfield(L, mod, r->name);
    }
    lua_pushcfunction(L, Ltohex);
    lua_setfield(L, mod, "tohex");
    lua_pushcfunction(L, Lfromhex);
    lua_setfield(L, mod, "fromhex");
    lua_pushcfunction(L, Ltypefmt);
    lua_setfield(L, mod, "typefmt");
    lua_settop(L, mod);

    /* the submodules: require finds them in package.preload */
    lua_getglobal(L, "package");
    if (lua_istable(L, -1)) {
        lua_getfield(L, -1, "preload");
        if (lua_istable(L, -1)) {
            lua_pushcfunction(L, luaopen_pb_slice); lua_setfield(L, -2, "pb.slice");
            lua_pushcfunction(L, luaopen_pb_buffer); lua_setfield(L, -2, "pb.buffer");
            lua_pushcfunction(L, luaopen_pb_conv); lua_setfield(L, -2, "pb.conv");
            lua_pushcfunction(L, luaopen_pb_io); lua_setfield(L, -2, "pb.io");
        }
    }
    lua_settop(L, mod);
    return 1;
}

/* protobuf.c shares this schema engine; it lives in the same unit to reach its static parts. */
#include "protobuf_c.inc"
