/*
 * Skeletal clip runtime: archives of keyframed tracks, sampling jobs and blending jobs, behind
 * a small C interface (ozz_*). Poses are structure-of-arrays: one SoaTransform holds four
 * transforms, one per lane; binding b lives in lane b % 4 of element b / 4.
 *
 * The clip archive ("TPAN", version 1, little-endian, packed; see content/README.md):
 *   magic[4] u32 version f32 duration u32 trackCount
 *   per track: u32 nT u32 nR u32 nS, nT x (t x y z), nR x (t x y z w), nS x (t x y z)
 * Anything malformed leaves the animation empty (0 tracks, duration 0): loading reports
 * nothing by contract, so an empty animation is how a bad archive shows.
 *
 * Results of the run entry points: 0 on success, a positive code on a refused job.
 */
#define _POSIX_C_SOURCE 200112L
#include <math.h>
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#if defined(__SSE2__)
#include <emmintrin.h>
#endif

#define EXPORT __attribute__((visibility("default")))

typedef struct { float x, y, z, w; } SimdFloat4;
typedef struct { SimdFloat4 x, y, z; } SoaFloat3;
typedef struct { SimdFloat4 x, y, z, w; } SoaQuaternion;
typedef struct { SoaFloat3 translation; SoaQuaternion rotation; SoaFloat3 scale; } SoaTransform;

typedef struct {
    float weight;
    uint32_t padding;
    const SoaTransform* transforms;
    size_t transforms_length;
    const SimdFloat4* joint_weights;
    size_t joint_weights_length;
} BlendingLayer;

_Static_assert(sizeof(SoaTransform) == 160, "SoaTransform is 160 bytes");
_Static_assert(sizeof(BlendingLayer) == 40, "a blending layer record is 40 bytes");
_Static_assert(offsetof(SoaTransform, rotation) == 48 && offsetof(SoaTransform, scale) == 112, "SoaTransform layout");

enum { RUN_OK = 0, RUN_NO_JOB = 1, RUN_NO_ANIMATION = 2, RUN_OUTPUT_TOO_SMALL = 3, RUN_BAD_ARGUMENT = 4, RUN_NO_MEMORY = 5 };

/* ---- archive -------------------------------------------------------------------------- */

typedef struct {
    const uint8_t* data;
    size_t size;
    size_t position;
} InputArchive;

EXPORT InputArchive* ozz_iarchive_new(const void* data, size_t size)
{
    if (data == NULL && size != 0) return NULL;
    InputArchive* a = (InputArchive*)calloc(1, sizeof(InputArchive));
    if (a == NULL) return NULL;
    a->data = (const uint8_t*)data;
    a->size = size;
    return a;
}

EXPORT void ozz_iarchive_free(InputArchive* archive) { free(archive); }

EXPORT size_t ozz_iarchive_read(InputArchive* archive, void* buffer, size_t size)
{
    if (archive == NULL || buffer == NULL) return 0;
    size_t left = archive->size - archive->position;
    size_t n = size < left ? size : left;
    if (n != 0) memcpy(buffer, archive->data + archive->position, n);
    archive->position += n;
    return n;
}

/* ---- animation ------------------------------------------------------------------------ */

typedef struct { float t, x, y, z; } Key3;    /* translation and scale keys */
typedef struct { float x, y, z, w; } Quat;

/* Keys as loaded, each channel with 1 / (time of the next key - its time) per key (0 for the
   last), so a job moving to the next key divides nothing. Rotations are normalised and each
   one is put on its predecessor's hemisphere, so interpolating two neighbours takes the short
   arc as they stand. */
typedef struct {
    uint32_t translation_count, rotation_count, scale_count;
    const Key3* translations;
    const float* translation_inv;
    const float* rotation_times;
    const float* rotation_inv;
    const Quat* rotations;
    const Key3* scales;
    const float* scale_inv;
} Track;

/* Key k > 0 of a track becomes the start of the track's segment at its time: per channel, every
   such moment of every track, in time order (then track order). A job playing forward walks
   these streams from its cursors and refills just the lanes whose key changed. */
typedef struct {
    float time;      /* the key's time: the start of the new segment */
    float inv;       /* 1 / the segment's length, 0 for a track's last key */
    uint32_t lane;   /* the track: lane lane % 4 of group lane / 4 */
    uint32_t first;  /* the segment's two keys, in 16-byte units from the animation's key block */
    uint32_t second;
} KeyEvent;

enum { CHANNEL_TRANSLATION = 0, CHANNEL_ROTATION = 1, CHANNEL_SCALE = 2 };

typedef struct {
    float duration;
    int32_t track_count;
    Track* tracks;
    void* keys;        /* one block holding every track's keys, 16-byte aligned */
    KeyEvent* events[3];
    uint32_t event_count[3];
    uint32_t generation; /* bumped by every load, so jobs know their caches are stale */
} Animation;

EXPORT Animation* ozz_animation_new(void) { return (Animation*)calloc(1, sizeof(Animation)); }

static void animation_clear(Animation* a)
{
    free(a->tracks);
    free(a->keys);
    a->tracks = NULL;
    a->keys = NULL;
    for (int c = 0; c < 3; c++)
    {
        free(a->events[c]);
        a->events[c] = NULL;
        a->event_count[c] = 0;
    }
    a->track_count = 0;
    a->duration = 0.0f;
}

EXPORT void ozz_animation_free(Animation* animation)
{
    if (animation == NULL) return;
    animation_clear(animation);
    free(animation);
}

typedef struct {
    const uint8_t* p;
    size_t left;
} Reader;

static int read_u32(Reader* r, uint32_t* v)
{
    if (r->left < 4) return 0;
    *v = (uint32_t)r->p[0] | ((uint32_t)r->p[1] << 8) | ((uint32_t)r->p[2] << 16) | ((uint32_t)r->p[3] << 24);
    r->p += 4;
    r->left -= 4;
    return 1;
}

static int read_f32(Reader* r, float* v)
{
    uint32_t bits;
    if (!read_u32(r, &bits)) return 0;
    memcpy(v, &bits, 4);
    return isfinite(*v);
}

static size_t align16(size_t n) { return (n + 15u) & ~(size_t)15u; }

/* Checks one channel's keys in place: times ascending within [0, duration], values finite. */
static int check_keys(Reader* r, uint32_t count, int width, float duration)
{
    float last = -1.0f;
    for (uint32_t k = 0; k < count; k++)
    {
        float t;
        if (!read_f32(r, &t) || t < 0.0f || t > duration || (k > 0 && !(t > last))) return 0;
        last = t;
        for (int c = 0; c < width; c++)
        {
            float v;
            if (!read_f32(r, &v)) return 0;
        }
    }
    return 1;
}

static int compare_events(const void* x, const void* y)
{
    const KeyEvent* a = (const KeyEvent*)x;
    const KeyEvent* b = (const KeyEvent*)y;
    if (a->time != b->time) return a->time < b->time ? -1 : 1;
    return a->lane < b->lane ? -1 : (a->lane > b->lane ? 1 : 0);
}

static uint32_t channel_count(const Track* t, int c)
{
    return c == CHANNEL_TRANSLATION ? t->translation_count : (c == CHANNEL_ROTATION ? t->rotation_count : t->scale_count);
}

static float channel_time(const Track* t, int c, uint32_t k)
{
    return c == CHANNEL_TRANSLATION ? t->translations[k].t : (c == CHANNEL_ROTATION ? t->rotation_times[k] : t->scales[k].t);
}

static float channel_inv(const Track* t, int c, uint32_t k)
{
    return c == CHANNEL_TRANSLATION ? t->translation_inv[k] : (c == CHANNEL_ROTATION ? t->rotation_inv[k] : t->scale_inv[k]);
}

/* Key k of the channel, in 16-byte units from the key block (keys and rotations are 16 bytes). */
static uint32_t channel_slot(const Animation* a, const Track* t, int c, uint32_t k)
{
    const uint8_t* key = c == CHANNEL_TRANSLATION ? (const uint8_t*)&t->translations[k]
        : (c == CHANNEL_ROTATION ? (const uint8_t*)&t->rotations[k] : (const uint8_t*)&t->scales[k]);
    return (uint32_t)((size_t)(key - (const uint8_t*)a->keys) / 16u);
}

static int build_events(Animation* a)
{
    for (int c = 0; c < 3; c++)
    {
        size_t total = 0;
        for (int32_t i = 0; i < a->track_count; i++) total += channel_count(&a->tracks[i], c) - 1u;
        if (total > UINT32_MAX || a->keys == NULL) return 0;
        if (total == 0) continue;
        KeyEvent* ev = (KeyEvent*)malloc(total * sizeof(KeyEvent));
        if (ev == NULL) return 0;
        size_t n = 0;
        for (int32_t i = 0; i < a->track_count; i++)
        {
            const Track* t = &a->tracks[i];
            uint32_t count = channel_count(t, c);
            for (uint32_t k = 1; k < count; k++)
            {
                ev[n].time = channel_time(t, c, k);
                ev[n].inv = channel_inv(t, c, k);
                ev[n].lane = (uint32_t)i;
                ev[n].first = channel_slot(a, t, c, k);
                ev[n].second = channel_slot(a, t, c, k + 1 < count ? k + 1 : k);
                n++;
            }
        }
        qsort(ev, n, sizeof(KeyEvent), compare_events);
        a->events[c] = ev;
        a->event_count[c] = (uint32_t)n;
    }
    return 1;
}

static int animation_parse(Animation* a, const uint8_t* data, size_t size)
{
    Reader r = { data, size };
    uint32_t version, track_count;
    float duration;
    if (size < 16 || memcmp(data, "TPAN", 4) != 0) return 0;
    r.p += 4;
    r.left -= 4;
    if (!read_u32(&r, &version) || version != 1) return 0;
    if (!read_f32(&r, &duration) || duration < 0.0f) return 0;
    if (!read_u32(&r, &track_count) || track_count > (uint32_t)INT32_MAX) return 0;
    /* Every track needs at least 12 bytes of counts: a count past the end is refused before allocating. */
    if ((uint64_t)track_count * 12u > r.left) return 0;

    /* First pass: validate and size. */
    Reader scan = r;
    size_t bytes = 0;
    for (uint32_t i = 0; i < track_count; i++)
    {
        uint32_t nt, nr, ns;
        if (!read_u32(&scan, &nt) || !read_u32(&scan, &nr) || !read_u32(&scan, &ns)) return 0;
        if (nt == 0 || nr == 0 || ns == 0) return 0;
        if ((uint64_t)nt * 16u + (uint64_t)nr * 20u + (uint64_t)ns * 16u > scan.left) return 0;
        if (!check_keys(&scan, nt, 3, duration) || !check_keys(&scan, nr, 4, duration) || !check_keys(&scan, ns, 3, duration)) return 0;
        bytes += align16((size_t)nt * sizeof(Key3)) + align16((size_t)nt * sizeof(float)) + 2 * align16((size_t)nr * sizeof(float)) + align16((size_t)nr * sizeof(Quat)) + align16((size_t)ns * sizeof(Key3)) + align16((size_t)ns * sizeof(float));
    }
    if (scan.left != 0) return 0; /* nothing may follow the last track */

    Track* tracks = (Track*)calloc(track_count ? track_count : 1, sizeof(Track));
    void* keys = NULL;
    if (tracks == NULL || (bytes != 0 && posix_memalign(&keys, 16, bytes) != 0))
    {
        free(tracks);
        return 0;
    }
    uint8_t* out = (uint8_t*)keys;
    for (uint32_t i = 0; i < track_count; i++)
    {
        Track* t = &tracks[i];
        read_u32(&r, &t->translation_count);
        read_u32(&r, &t->rotation_count);
        read_u32(&r, &t->scale_count);
        Key3* tk = (Key3*)out;
        out += align16((size_t)t->translation_count * sizeof(Key3));
        for (uint32_t k = 0; k < t->translation_count; k++)
        {
            read_f32(&r, &tk[k].t); read_f32(&r, &tk[k].x); read_f32(&r, &tk[k].y); read_f32(&r, &tk[k].z);
        }
        float* ti = (float*)out;
        out += align16((size_t)t->translation_count * sizeof(float));
        for (uint32_t k = 0; k < t->translation_count; k++) ti[k] = k + 1 < t->translation_count ? 1.0f / (tk[k + 1].t - tk[k].t) : 0.0f;
        float* rt = (float*)out;
        out += align16((size_t)t->rotation_count * sizeof(float));
        float* ri = (float*)out;
        out += align16((size_t)t->rotation_count * sizeof(float));
        Quat* rv = (Quat*)out;
        out += align16((size_t)t->rotation_count * sizeof(Quat));
        for (uint32_t k = 0; k < t->rotation_count; k++)
        {
            Quat q;
            read_f32(&r, &rt[k]); read_f32(&r, &q.x); read_f32(&r, &q.y); read_f32(&r, &q.z); read_f32(&r, &q.w);
            float len = sqrtf(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
            if (!(len > 1e-8f) || !isfinite(len))
            {
                free(tracks);
                free(keys);
                return 0;
            }
            q.x /= len; q.y /= len; q.z /= len; q.w /= len;
            if (k > 0 && q.x * rv[k - 1].x + q.y * rv[k - 1].y + q.z * rv[k - 1].z + q.w * rv[k - 1].w < 0.0f)
            {
                q.x = -q.x; q.y = -q.y; q.z = -q.z; q.w = -q.w;
            }
            rv[k] = q;
        }
        for (uint32_t k = 0; k < t->rotation_count; k++) ri[k] = k + 1 < t->rotation_count ? 1.0f / (rt[k + 1] - rt[k]) : 0.0f;
        Key3* sk = (Key3*)out;
        out += align16((size_t)t->scale_count * sizeof(Key3));
        for (uint32_t k = 0; k < t->scale_count; k++)
        {
            read_f32(&r, &sk[k].t); read_f32(&r, &sk[k].x); read_f32(&r, &sk[k].y); read_f32(&r, &sk[k].z);
        }
        float* si = (float*)out;
        out += align16((size_t)t->scale_count * sizeof(float));
        for (uint32_t k = 0; k < t->scale_count; k++) si[k] = k + 1 < t->scale_count ? 1.0f / (sk[k + 1].t - sk[k].t) : 0.0f;
        t->translations = tk;
        t->translation_inv = ti;
        t->rotation_times = rt;
        t->rotation_inv = ri;
        t->rotations = rv;
        t->scales = sk;
        t->scale_inv = si;
    }
    a->duration = duration;
    a->track_count = (int32_t)track_count;
    a->tracks = tracks;
    a->keys = keys;
    return build_events(a);
}

EXPORT void ozz_animation_load(Animation* animation, InputArchive* archive)
{
    if (animation == NULL) return;
    animation_clear(animation);
    animation->generation++;
    if (archive == NULL) return;
    const uint8_t* data = archive->data + archive->position;
    size_t size = archive->size - archive->position;
    archive->position = archive->size;
    if (!animation_parse(animation, data, size)) animation_clear(animation);
}

EXPORT float ozz_animation_get_duration(const Animation* animation) { return animation ? animation->duration : 0.0f; }

EXPORT int32_t ozz_animation_get_num_tracks(const Animation* animation) { return animation ? animation->track_count : 0; }

/* ---- sampling ------------------------------------------------------------------------- */

/*
 * A job keeps, for every group of four tracks and every channel, the key segment each lane is
 * in, structure of arrays: the segment's start time, 1 / its length and the values of its two
 * keys. It also keeps the time of its last run and, per channel, a cursor into the animation's
 * key streams (the moments at which a track moves on to its next key). A run at a later time
 * walks each stream from its cursor and refills only the lanes whose key changed, no search;
 * a run at an earlier time (a loop wrapping) or far ahead finds every lane's key by bisection.
 */
typedef struct { float t0[4], inv[4], a[3][4], b[3][4]; } Segment3;
typedef struct { float t0[4], inv[4], a[4][4], b[4][4]; } Segment4;
typedef struct {
    Segment3 translation;
    Segment4 rotation;
    Segment3 scale;
} GroupCache;

_Static_assert(sizeof(GroupCache) % 16 == 0, "group caches stay 16-byte aligned");

typedef struct {
    const Animation* animation;
    uint32_t generation;
    int32_t cache_tracks;
    GroupCache* cache;
    int primed;           /* the cache holds the segments of last_time */
    float last_time;
    uint32_t cursor[3];   /* per channel: the stream's events at or before last_time */
} SamplingJob;

EXPORT SamplingJob* ozz_sampling_job_new(void) { return (SamplingJob*)calloc(1, sizeof(SamplingJob)); }

EXPORT void ozz_sampling_job_free(SamplingJob* job)
{
    if (job == NULL) return;
    free(job->cache);
    free(job);
}

static void identity_lane(GroupCache* g, int l)
{
    g->translation.t0[l] = g->translation.inv[l] = 0.0f;
    g->rotation.t0[l] = g->rotation.inv[l] = 0.0f;
    g->scale.t0[l] = g->scale.inv[l] = 0.0f;
    for (int c = 0; c < 3; c++)
    {
        g->translation.a[c][l] = g->translation.b[c][l] = 0.0f;
        g->scale.a[c][l] = g->scale.b[c][l] = 1.0f;
    }
    for (int c = 0; c < 4; c++) g->rotation.a[c][l] = g->rotation.b[c][l] = c == 3 ? 1.0f : 0.0f;
}

static int prepare_cache(SamplingJob* job)
{
    const Animation* a = job->animation;
    if (job->cache_tracks == a->track_count && job->generation == a->generation && (job->cache != NULL || a->track_count == 0)) return 1;
    free(job->cache);
    job->cache = NULL;
    job->cache_tracks = 0;
    job->primed = 0;
    size_t groups = ((size_t)a->track_count + 3u) / 4u;
    if (groups > 0)
    {
        void* p = NULL;
        if (posix_memalign(&p, 16, groups * sizeof(GroupCache)) != 0) return 0;
        job->cache = (GroupCache*)p;
        for (size_t e = 0; e < groups; e++)
            for (int l = 0; l < 4; l++) identity_lane(&job->cache[e], l);
    }
    job->cache_tracks = a->track_count;
    job->generation = a->generation;
    return 1;
}

EXPORT void ozz_sampling_job_bind_animation(SamplingJob* job, const Animation* animation)
{
    if (job == NULL) return;
    job->animation = animation;
    free(job->cache);
    job->cache = NULL;
    job->cache_tracks = 0;
    job->primed = 0;
}

EXPORT void ozz_sampling_job_unbind_animation(SamplingJob* job) { ozz_sampling_job_bind_animation(job, NULL); }

static inline void fill3(Segment3* g, int l, const Key3* keys, const float* invs, uint32_t count, uint32_t k)
{
    uint32_t k1 = k + 1 < count ? k + 1 : k;
    const Key3* a = &keys[k];
    const Key3* b = &keys[k1];
    g->t0[l] = a->t;
    g->inv[l] = invs[k];
    g->a[0][l] = a->x; g->a[1][l] = a->y; g->a[2][l] = a->z;
    g->b[0][l] = b->x; g->b[1][l] = b->y; g->b[2][l] = b->z;
}

static inline void fill_rotation(Segment4* g, int l, const Track* tr, uint32_t k)
{
    uint32_t k1 = k + 1 < tr->rotation_count ? k + 1 : k;
    const Quat* a = &tr->rotations[k];
    const Quat* b = &tr->rotations[k1];
    g->t0[l] = tr->rotation_times[k];
    g->inv[l] = tr->rotation_inv[k];
    g->a[0][l] = a->x; g->a[1][l] = a->y; g->a[2][l] = a->z; g->a[3][l] = a->w;
    g->b[0][l] = b->x; g->b[1][l] = b->y; g->b[2][l] = b->z; g->b[3][l] = b->w;
}

static inline void fill_channel(GroupCache* cache, const Track* tracks, int c, uint32_t i, uint32_t k)
{
    GroupCache* g = &cache[i >> 2];
    int l = (int)(i & 3u);
    const Track* tr = &tracks[i];
    if (c == CHANNEL_TRANSLATION) fill3(&g->translation, l, tr->translations, tr->translation_inv, tr->translation_count, k);
    else if (c == CHANNEL_ROTATION) fill_rotation(&g->rotation, l, tr, k);
    else fill3(&g->scale, l, tr->scales, tr->scale_inv, tr->scale_count, k);
}

/* The last key at or before t (the first key when t is before it). */
static uint32_t bisect_key(const float* times, size_t stride, uint32_t count, float t)
{
    uint32_t lo = 0, hi = count - 1;
    while (lo < hi)
    {
        uint32_t mid = (lo + hi + 1) >> 1;
        if (*(const float*)((const uint8_t*)times + (size_t)mid * stride) <= t) lo = mid; else hi = mid - 1;
    }
    return lo;
}

/* The number of events at or before t. */
static uint32_t bisect_events(const KeyEvent* ev, uint32_t count, float t)
{
    uint32_t lo = 0, hi = count;
    while (lo < hi)
    {
        uint32_t mid = (lo + hi) >> 1;
        if (ev[mid].time <= t) lo = mid + 1; else hi = mid;
    }
    return lo;
}

/* Every lane from scratch at t. */
static void seek_all(SamplingJob* job, float t)
{
    const Animation* a = job->animation;
    for (int32_t i = 0; i < a->track_count; i++)
    {
        const Track* tr = &a->tracks[i];
        fill_channel(job->cache, a->tracks, CHANNEL_TRANSLATION, (uint32_t)i, bisect_key(&tr->translations[0].t, sizeof(Key3), tr->translation_count, t));
        fill_channel(job->cache, a->tracks, CHANNEL_ROTATION, (uint32_t)i, bisect_key(tr->rotation_times, sizeof(float), tr->rotation_count, t));
        fill_channel(job->cache, a->tracks, CHANNEL_SCALE, (uint32_t)i, bisect_key(&tr->scales[0].t, sizeof(Key3), tr->scale_count, t));
    }
    for (int c = 0; c < 3; c++) job->cursor[c] = bisect_events(a->events[c], a->event_count[c], t);
}

/* Moves the cache forward to t >= last_time; 0 when the jump is far enough that seeking is cheaper. */
static int walk_forward(SamplingJob* job, float t)
{
    const Animation* a = job->animation;
    uint32_t budget = (uint32_t)a->track_count * 2u + 8u;
    for (int c = 0; c < 3; c++)
    {
        uint32_t probe = job->cursor[c] + budget;
        if (probe < a->event_count[c] && a->events[c][probe].time <= t) return 0;
    }
    const float* keys = (const float*)a->keys;
    GroupCache* cache = job->cache;
    for (int c = 0; c < 3; c++)
    {
        const KeyEvent* ev = a->events[c];
        uint32_t n = a->event_count[c], cur = job->cursor[c];
        if (c == CHANNEL_ROTATION)
            for (; cur < n && ev[cur].time <= t; cur++)
            {
                Segment4* g = &cache[ev[cur].lane >> 2].rotation;
                int l = (int)(ev[cur].lane & 3u);
                const float* ka = keys + (size_t)ev[cur].first * 4u;
                const float* kb = keys + (size_t)ev[cur].second * 4u;
                g->t0[l] = ev[cur].time;
                g->inv[l] = ev[cur].inv;
                g->a[0][l] = ka[0]; g->a[1][l] = ka[1]; g->a[2][l] = ka[2]; g->a[3][l] = ka[3];
                g->b[0][l] = kb[0]; g->b[1][l] = kb[1]; g->b[2][l] = kb[2]; g->b[3][l] = kb[3];
            }
        else
            for (; cur < n && ev[cur].time <= t; cur++)
            {
                GroupCache* gc = &cache[ev[cur].lane >> 2];
                Segment3* g = c == CHANNEL_TRANSLATION ? &gc->translation : &gc->scale;
                int l = (int)(ev[cur].lane & 3u);
                const float* ka = keys + (size_t)ev[cur].first * 4u;
                const float* kb = keys + (size_t)ev[cur].second * 4u;
                g->t0[l] = ev[cur].time;
                g->inv[l] = ev[cur].inv;
                g->a[0][l] = ka[1]; g->a[1][l] = ka[2]; g->a[2][l] = ka[3];
                g->b[0][l] = kb[1]; g->b[1][l] = kb[2]; g->b[2][l] = kb[3];
            }
        job->cursor[c] = cur;
    }
    return 1;
}

#if defined(__SSE2__)
static inline __m128 lerp4(__m128 a, __m128 b, __m128 t) { return _mm_add_ps(a, _mm_mul_ps(_mm_sub_ps(b, a), t)); }

/* 1/sqrt with one Newton step: plenty for unit quaternions. */
static inline __m128 rsqrt4(__m128 x)
{
    __m128 y = _mm_rsqrt_ps(x);
    return _mm_mul_ps(_mm_mul_ps(_mm_set1_ps(0.5f), y), _mm_sub_ps(_mm_set1_ps(3.0f), _mm_mul_ps(_mm_mul_ps(x, y), y)));
}

static inline __m128 alpha4(const float* t0, const float* inv, __m128 tv)
{
    __m128 a = _mm_mul_ps(_mm_sub_ps(tv, _mm_load_ps(t0)), _mm_load_ps(inv));
    return _mm_min_ps(_mm_max_ps(a, _mm_setzero_ps()), _mm_set1_ps(1.0f));
}

static inline void interpolate(const GroupCache* g, __m128 tv, SoaTransform* o)
{
    const Segment3* tr = &g->translation;
    __m128 al = alpha4(tr->t0, tr->inv, tv);
    _mm_store_ps(&o->translation.x.x, lerp4(_mm_load_ps(tr->a[0]), _mm_load_ps(tr->b[0]), al));
    _mm_store_ps(&o->translation.y.x, lerp4(_mm_load_ps(tr->a[1]), _mm_load_ps(tr->b[1]), al));
    _mm_store_ps(&o->translation.z.x, lerp4(_mm_load_ps(tr->a[2]), _mm_load_ps(tr->b[2]), al));
    const Segment3* sc = &g->scale;
    al = alpha4(sc->t0, sc->inv, tv);
    _mm_store_ps(&o->scale.x.x, lerp4(_mm_load_ps(sc->a[0]), _mm_load_ps(sc->b[0]), al));
    _mm_store_ps(&o->scale.y.x, lerp4(_mm_load_ps(sc->a[1]), _mm_load_ps(sc->b[1]), al));
    _mm_store_ps(&o->scale.z.x, lerp4(_mm_load_ps(sc->a[2]), _mm_load_ps(sc->b[2]), al));
    const Segment4* ro = &g->rotation;
    al = alpha4(ro->t0, ro->inv, tv);
    __m128 qx = lerp4(_mm_load_ps(ro->a[0]), _mm_load_ps(ro->b[0]), al);
    __m128 qy = lerp4(_mm_load_ps(ro->a[1]), _mm_load_ps(ro->b[1]), al);
    __m128 qz = lerp4(_mm_load_ps(ro->a[2]), _mm_load_ps(ro->b[2]), al);
    __m128 qw = lerp4(_mm_load_ps(ro->a[3]), _mm_load_ps(ro->b[3]), al);
    __m128 len2 = _mm_add_ps(_mm_add_ps(_mm_mul_ps(qx, qx), _mm_mul_ps(qy, qy)), _mm_add_ps(_mm_mul_ps(qz, qz), _mm_mul_ps(qw, qw)));
    __m128 inv = rsqrt4(len2);
    _mm_store_ps(&o->rotation.x.x, _mm_mul_ps(qx, inv));
    _mm_store_ps(&o->rotation.y.x, _mm_mul_ps(qy, inv));
    _mm_store_ps(&o->rotation.z.x, _mm_mul_ps(qz, inv));
    _mm_store_ps(&o->rotation.w.x, _mm_mul_ps(qw, inv));
}
#else
static inline float alpha1(float t0, float inv, float t)
{
    float a = (t - t0) * inv;
    return a < 0.0f ? 0.0f : (a > 1.0f ? 1.0f : a);
}

static void interpolate(const GroupCache* g, float t, SoaTransform* o)
{
    float* tr[3] = { &o->translation.x.x, &o->translation.y.x, &o->translation.z.x };
    float* sc[3] = { &o->scale.x.x, &o->scale.y.x, &o->scale.z.x };
    float* ro[4] = { &o->rotation.x.x, &o->rotation.y.x, &o->rotation.z.x, &o->rotation.w.x };
    for (int l = 0; l < 4; l++)
    {
        float at = alpha1(g->translation.t0[l], g->translation.inv[l], t);
        float as = alpha1(g->scale.t0[l], g->scale.inv[l], t);
        float ar = alpha1(g->rotation.t0[l], g->rotation.inv[l], t);
        for (int c = 0; c < 3; c++)
        {
            tr[c][l] = g->translation.a[c][l] + (g->translation.b[c][l] - g->translation.a[c][l]) * at;
            sc[c][l] = g->scale.a[c][l] + (g->scale.b[c][l] - g->scale.a[c][l]) * as;
        }
        float q[4], len2 = 0.0f;
        for (int c = 0; c < 4; c++) { q[c] = g->rotation.a[c][l] + (g->rotation.b[c][l] - g->rotation.a[c][l]) * ar; len2 += q[c] * q[c]; }
        float inv = 1.0f / sqrtf(len2);
        for (int c = 0; c < 4; c++) ro[c][l] = q[c] * inv;
    }
}
#endif

EXPORT int32_t ozz_sampling_job_run(SamplingJob* job, float ratio, SoaTransform* output, size_t output_count)
{
    if (job == NULL) return RUN_NO_JOB;
    const Animation* a = job->animation;
    if (a == NULL) return RUN_NO_ANIMATION;
    if (output == NULL || ((uintptr_t)output & 15u) != 0) return RUN_BAD_ARGUMENT;
    size_t groups = ((size_t)a->track_count + 3u) / 4u;
    if (output_count < groups) return RUN_OUTPUT_TOO_SMALL;
    if (!prepare_cache(job)) return RUN_NO_MEMORY;
    if (!(ratio >= 0.0f)) ratio = 0.0f; /* also NaN */
    if (ratio > 1.0f) ratio = 1.0f;
    float t = ratio * a->duration;
    if (!job->primed || t < job->last_time || !walk_forward(job, t)) seek_all(job, t);
    job->primed = 1;
    job->last_time = t;
#if defined(__SSE2__)
    __m128 tv = _mm_set1_ps(t);
    for (size_t e = 0; e < groups; e++) interpolate(&job->cache[e], tv, &output[e]);
#else
    for (size_t e = 0; e < groups; e++) interpolate(&job->cache[e], t, &output[e]);
#endif
    return RUN_OK;
}

/* ---- blending ------------------------------------------------------------------------- */

typedef struct { int unused; } BlendingJob;

EXPORT BlendingJob* ozz_blending_job_new(void) { return (BlendingJob*)calloc(1, sizeof(BlendingJob)); }

EXPORT void ozz_blending_job_free(BlendingJob* job) { free(job); }

static int layers_valid(const BlendingLayer* layers, size_t count, size_t n)
{
    if (count != 0 && layers == NULL) return 0;
    for (size_t i = 0; i < count; i++)
    {
        const BlendingLayer* l = &layers[i];
        if (l->transforms == NULL || ((uintptr_t)l->transforms & 15u) != 0 || l->transforms_length < n) return 0;
        if (l->joint_weights != NULL && (((uintptr_t)l->joint_weights & 15u) != 0 || l->joint_weights_length < n)) return 0;
        if (!isfinite(l->weight)) return 0;
    }
    return 1;
}

#if defined(__SSE2__)
typedef __m128 V4;
#define V_LOAD(p) _mm_load_ps(&(p).x)
#define V_STORE(p, v) _mm_store_ps(&(p).x, (v))
#define V_SET1(f) _mm_set1_ps(f)
#define V_ZERO() _mm_setzero_ps()
#define V_ADD(a, b) _mm_add_ps(a, b)
#define V_SUB(a, b) _mm_sub_ps(a, b)
#define V_MUL(a, b) _mm_mul_ps(a, b)
#define V_DIV(a, b) _mm_div_ps(a, b)
#define V_MAX(a, b) _mm_max_ps(a, b)
#define V_SQRT(a) _mm_sqrt_ps(a)
#define V_LT(a, b) _mm_cmplt_ps(a, b)
#define V_GT(a, b) _mm_cmpgt_ps(a, b)
#define V_SELECT(m, a, b) _mm_or_ps(_mm_and_ps(m, a), _mm_andnot_ps(m, b))
#define V_SIGNMASK(a) _mm_and_ps(a, _mm_castsi128_ps(_mm_set1_epi32((int)0x80000000u)))
#define V_XOR(a, b) _mm_xor_ps(a, b)
#define V_ABS(a) _mm_andnot_ps(_mm_castsi128_ps(_mm_set1_epi32((int)0x80000000u)), a)
#define V_RSQRT(a) rsqrt4(a)
#define V_ANY(m) (_mm_movemask_ps(m) != 0)
#define V_ALL(m) (_mm_movemask_ps(m) == 15)
#else
typedef struct { float v[4]; } V4;
static inline V4 v_load(const SimdFloat4* p) { V4 r = { { p->x, p->y, p->z, p->w } }; return r; }
static inline void v_store(SimdFloat4* p, V4 a) { p->x = a.v[0]; p->y = a.v[1]; p->z = a.v[2]; p->w = a.v[3]; }
static inline V4 v_set1(float f) { V4 r = { { f, f, f, f } }; return r; }
#define V_OP(name, expr) static inline V4 name(V4 a, V4 b) { V4 r; for (int i = 0; i < 4; i++) r.v[i] = (expr); return r; }
V_OP(v_add, a.v[i] + b.v[i])
V_OP(v_sub, a.v[i] - b.v[i])
V_OP(v_mul, a.v[i] * b.v[i])
V_OP(v_div, a.v[i] / b.v[i])
V_OP(v_max, a.v[i] > b.v[i] ? a.v[i] : b.v[i])
V_OP(v_lt, a.v[i] < b.v[i] ? 1.0f : 0.0f)
V_OP(v_gt, a.v[i] > b.v[i] ? 1.0f : 0.0f)
V_OP(v_xorsign, b.v[i] < 0.0f ? -a.v[i] : a.v[i])
static inline V4 v_sqrt(V4 a) { V4 r; for (int i = 0; i < 4; i++) r.v[i] = sqrtf(a.v[i]); return r; }
static inline V4 v_abs(V4 a) { V4 r; for (int i = 0; i < 4; i++) r.v[i] = fabsf(a.v[i]); return r; }
static inline V4 v_select(V4 m, V4 a, V4 b) { V4 r; for (int i = 0; i < 4; i++) r.v[i] = m.v[i] != 0.0f ? a.v[i] : b.v[i]; return r; }
#define V_LOAD(p) v_load(&(p))
#define V_STORE(p, v) v_store(&(p), (v))
#define V_SET1(f) v_set1(f)
#define V_ZERO() v_set1(0.0f)
#define V_ADD v_add
#define V_SUB v_sub
#define V_MUL v_mul
#define V_DIV v_div
#define V_MAX v_max
#define V_SQRT v_sqrt
#define V_LT v_lt
#define V_GT v_gt
#define V_SELECT v_select
#define V_SIGNMASK(a) (a)
#define V_XOR(a, s) v_xorsign(a, s)
#define V_ABS v_abs
static inline V4 v_rsqrt(V4 a) { V4 r; for (int i = 0; i < 4; i++) r.v[i] = 1.0f / sqrtf(a.v[i]); return r; }
static inline int v_any(V4 m) { return m.v[0] != 0.0f || m.v[1] != 0.0f || m.v[2] != 0.0f || m.v[3] != 0.0f; }
#define V_RSQRT v_rsqrt
static inline int v_all(V4 m) { return m.v[0] != 0.0f && m.v[1] != 0.0f && m.v[2] != 0.0f && m.v[3] != 0.0f; }
#define V_ANY v_any
#define V_ALL v_all
#endif

typedef struct { V4 tx, ty, tz, qx, qy, qz, qw, sx, sy, sz, w; } Accum;

/* Adds a transform with per-lane weight w; the rotation joins the accumulator's hemisphere. */
static inline void accumulate(Accum* a, const SoaTransform* t, V4 w)
{
    a->tx = V_ADD(a->tx, V_MUL(V_LOAD(t->translation.x), w));
    a->ty = V_ADD(a->ty, V_MUL(V_LOAD(t->translation.y), w));
    a->tz = V_ADD(a->tz, V_MUL(V_LOAD(t->translation.z), w));
    a->sx = V_ADD(a->sx, V_MUL(V_LOAD(t->scale.x), w));
    a->sy = V_ADD(a->sy, V_MUL(V_LOAD(t->scale.y), w));
    a->sz = V_ADD(a->sz, V_MUL(V_LOAD(t->scale.z), w));
    V4 qx = V_LOAD(t->rotation.x), qy = V_LOAD(t->rotation.y), qz = V_LOAD(t->rotation.z), qw = V_LOAD(t->rotation.w);
    V4 dot = V_ADD(V_ADD(V_MUL(a->qx, qx), V_MUL(a->qy, qy)), V_ADD(V_MUL(a->qz, qz), V_MUL(a->qw, qw)));
    V4 sw = V_XOR(w, V_SIGNMASK(dot));
    a->qx = V_ADD(a->qx, V_MUL(qx, sw));
    a->qy = V_ADD(a->qy, V_MUL(qy, sw));
    a->qz = V_ADD(a->qz, V_MUL(qz, sw));
    a->qw = V_ADD(a->qw, V_MUL(qw, sw));
    a->w = V_ADD(a->w, w);
}

EXPORT int32_t ozz_blending_job_run(BlendingJob* job,
    const SoaTransform* rest_pose, size_t rest_pose_count,
    const BlendingLayer* layers, size_t layer_count,
    const BlendingLayer* additive_layers, size_t additive_count,
    float threshold,
    SoaTransform* output, size_t output_count)
{
    if (job == NULL) return RUN_NO_JOB;
    if (output == NULL || ((uintptr_t)output & 15u) != 0) return RUN_BAD_ARGUMENT;
    if (rest_pose == NULL || ((uintptr_t)rest_pose & 15u) != 0 || rest_pose_count < output_count) return RUN_BAD_ARGUMENT;
    if (!(threshold >= 0.0f) || !isfinite(threshold)) return RUN_BAD_ARGUMENT;
    if (!layers_valid(layers, layer_count, output_count) || !layers_valid(additive_layers, additive_count, output_count)) return RUN_BAD_ARGUMENT;

    const V4 zero = V_ZERO(), one = V_SET1(1.0f), thr = V_SET1(threshold);
    for (size_t e = 0; e < output_count; e++)
    {
        Accum a = { zero, zero, zero, zero, zero, zero, zero, zero, zero, zero, zero };
        for (size_t i = 0; i < layer_count; i++)
        {
            const BlendingLayer* l = &layers[i];
            V4 w = V_SET1(l->weight);
            if (l->joint_weights != NULL) w = V_MUL(w, V_LOAD(l->joint_weights[e]));
            w = V_MAX(w, zero); /* a negative share means nothing in a weighted mean */
            accumulate(&a, &l->transforms[e], w);
        }
        /* The rest pose fills what the layers leave under the threshold. */
        V4 rest_w = V_MAX(V_SUB(thr, a.w), zero);
        if (V_ANY(V_GT(rest_w, zero))) accumulate(&a, &rest_pose[e], rest_w);

        SoaTransform* o = &output[e];
        V4 has = V_GT(a.w, zero);
        V4 len2 = V_ADD(V_ADD(V_MUL(a.qx, a.qx), V_MUL(a.qy, a.qy)), V_ADD(V_MUL(a.qz, a.qz), V_MUL(a.qw, a.qw)));
        V4 ok = V_GT(len2, V_SET1(1e-20f));
        if (V_ALL(has) && V_ALL(ok))
        {
            /* Every lane has weight and a rotation: no lane falls back to the rest pose. */
            V4 inv_w = V_DIV(one, a.w);
            V4 inv_len = V_RSQRT(len2);
            V_STORE(o->translation.x, V_MUL(a.tx, inv_w));
            V_STORE(o->translation.y, V_MUL(a.ty, inv_w));
            V_STORE(o->translation.z, V_MUL(a.tz, inv_w));
            V_STORE(o->scale.x, V_MUL(a.sx, inv_w));
            V_STORE(o->scale.y, V_MUL(a.sy, inv_w));
            V_STORE(o->scale.z, V_MUL(a.sz, inv_w));
            V_STORE(o->rotation.x, V_MUL(a.qx, inv_len));
            V_STORE(o->rotation.y, V_MUL(a.qy, inv_len));
            V_STORE(o->rotation.z, V_MUL(a.qz, inv_len));
            V_STORE(o->rotation.w, V_MUL(a.qw, inv_len));
        }
        else
        {
            V4 inv_w = V_DIV(one, V_SELECT(has, a.w, one));
            const SoaTransform* r = &rest_pose[e];
            V_STORE(o->translation.x, V_SELECT(has, V_MUL(a.tx, inv_w), V_LOAD(r->translation.x)));
            V_STORE(o->translation.y, V_SELECT(has, V_MUL(a.ty, inv_w), V_LOAD(r->translation.y)));
            V_STORE(o->translation.z, V_SELECT(has, V_MUL(a.tz, inv_w), V_LOAD(r->translation.z)));
            V_STORE(o->scale.x, V_SELECT(has, V_MUL(a.sx, inv_w), V_LOAD(r->scale.x)));
            V_STORE(o->scale.y, V_SELECT(has, V_MUL(a.sy, inv_w), V_LOAD(r->scale.y)));
            V_STORE(o->scale.z, V_SELECT(has, V_MUL(a.sz, inv_w), V_LOAD(r->scale.z)));
            V4 inv_len = V_RSQRT(V_SELECT(ok, len2, one));
            V_STORE(o->rotation.x, V_SELECT(ok, V_MUL(a.qx, inv_len), V_LOAD(r->rotation.x)));
            V_STORE(o->rotation.y, V_SELECT(ok, V_MUL(a.qy, inv_len), V_LOAD(r->rotation.y)));
            V_STORE(o->rotation.z, V_SELECT(ok, V_MUL(a.qz, inv_len), V_LOAD(r->rotation.z)));
            V_STORE(o->rotation.w, V_SELECT(ok, V_MUL(a.qw, inv_len), V_LOAD(r->rotation.w)));
        }

        /* Additive layers: translation += w t, rotation *= nlerp(identity, q, |w|) (conjugated
           for w < 0), scale *= lerp(1, s, |w|) (divided by it for w < 0). */
        for (size_t i = 0; i < additive_count; i++)
        {
            const BlendingLayer* l = &additive_layers[i];
            V4 w = V_SET1(l->weight);
            if (l->joint_weights != NULL) w = V_MUL(w, V_LOAD(l->joint_weights[e]));
            const SoaTransform* t = &l->transforms[e];
            V4 neg = V_LT(w, zero);
            V4 aw = V_ABS(w);
            V_STORE(o->translation.x, V_ADD(V_LOAD(o->translation.x), V_MUL(V_LOAD(t->translation.x), w)));
            V_STORE(o->translation.y, V_ADD(V_LOAD(o->translation.y), V_MUL(V_LOAD(t->translation.y), w)));
            V_STORE(o->translation.z, V_ADD(V_LOAD(o->translation.z), V_MUL(V_LOAD(t->translation.z), w)));

            V4 sx = V_ADD(one, V_MUL(V_SUB(V_LOAD(t->scale.x), one), aw));
            V4 sy = V_ADD(one, V_MUL(V_SUB(V_LOAD(t->scale.y), one), aw));
            V4 sz = V_ADD(one, V_MUL(V_SUB(V_LOAD(t->scale.z), one), aw));
            V4 ox = V_LOAD(o->scale.x), oy = V_LOAD(o->scale.y), oz = V_LOAD(o->scale.z);
            V_STORE(o->scale.x, V_SELECT(neg, V_DIV(ox, V_SELECT(V_GT(V_ABS(sx), zero), sx, one)), V_MUL(ox, sx)));
            V_STORE(o->scale.y, V_SELECT(neg, V_DIV(oy, V_SELECT(V_GT(V_ABS(sy), zero), sy, one)), V_MUL(oy, sy)));
            V_STORE(o->scale.z, V_SELECT(neg, V_DIV(oz, V_SELECT(V_GT(V_ABS(sz), zero), sz, one)), V_MUL(oz, sz)));

            /* d = nlerp(identity, q, |w|) on the shortest arc, conjugated for a negative weight. */
            V4 qx = V_LOAD(t->rotation.x), qy = V_LOAD(t->rotation.y), qz = V_LOAD(t->rotation.z), qw = V_LOAD(t->rotation.w);
            V4 flip = V_SIGNMASK(qw);
            qx = V_XOR(qx, flip); qy = V_XOR(qy, flip); qz = V_XOR(qz, flip); qw = V_XOR(qw, flip);
            V4 dx = V_MUL(qx, aw), dy = V_MUL(qy, aw), dz = V_MUL(qz, aw), dw = V_ADD(one, V_MUL(V_SUB(qw, one), aw));
            V4 dl2 = V_ADD(V_ADD(V_MUL(dx, dx), V_MUL(dy, dy)), V_ADD(V_MUL(dz, dz), V_MUL(dw, dw)));
            V4 dinv = V_RSQRT(V_SELECT(V_GT(dl2, V_SET1(1e-20f)), dl2, one));
            dx = V_MUL(dx, dinv); dy = V_MUL(dy, dinv); dz = V_MUL(dz, dinv); dw = V_MUL(dw, dinv);
            V4 conj = V_SELECT(neg, V_SET1(-1.0f), one);
            dx = V_MUL(dx, conj); dy = V_MUL(dy, conj); dz = V_MUL(dz, conj);
            /* o = o * d */
            V4 ax = V_LOAD(o->rotation.x), ay = V_LOAD(o->rotation.y), az = V_LOAD(o->rotation.z), aw2 = V_LOAD(o->rotation.w);
            V4 rx = V_ADD(V_SUB(V_ADD(V_MUL(aw2, dx), V_MUL(ax, dw)), V_MUL(az, dy)), V_MUL(ay, dz));
            V4 ry = V_ADD(V_SUB(V_ADD(V_MUL(aw2, dy), V_MUL(ay, dw)), V_MUL(ax, dz)), V_MUL(az, dx));
            V4 rz = V_ADD(V_SUB(V_ADD(V_MUL(aw2, dz), V_MUL(az, dw)), V_MUL(ay, dx)), V_MUL(ax, dy));
            V4 rw = V_SUB(V_SUB(V_SUB(V_MUL(aw2, dw), V_MUL(ax, dx)), V_MUL(ay, dy)), V_MUL(az, dz));
            V_STORE(o->rotation.x, rx);
            V_STORE(o->rotation.y, ry);
            V_STORE(o->rotation.z, rz);
            V_STORE(o->rotation.w, rw);
        }
    }
    return RUN_OK;
}
