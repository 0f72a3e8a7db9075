/* A minimal VST 3 module for the host probe's tests: a factory of two classes, built in three forms.
 *   PROBE_FACTORY (default): GetPluginFactory returns a static factory of two classes.
 *   PROBE_NULL_FACTORY: GetPluginFactory returns nothing.
 *   PROBE_NO_ENTRY: no GetPluginFactory at all.
 */
#include <stdint.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))

typedef struct FactoryInfo {
    char vendor[64];
    char url[256];
    char email[128];
    int32_t flags;
} FactoryInfo;

typedef struct ClassInfo {
    unsigned char cid[16];
    int32_t cardinality;
    char category[32];
    char name[64];
} ClassInfo;

static int g_entered;
static int g_refs __attribute__((unused));

EXPORT int ModuleEntry(void* library);
EXPORT int ModuleEntry(void* library)
{
    (void)library;
    g_entered = 1;
    return 1;
}

EXPORT int ModuleExit(void);
EXPORT int ModuleExit(void)
{
    g_entered = 0;
    return 1;
}

#ifndef PROBE_NO_ENTRY
typedef struct Factory Factory;
typedef struct FactoryVtbl {
    int32_t (*queryInterface)(void* self, const unsigned char iid[16], void** obj);
    uint32_t (*addRef)(void* self);
    uint32_t (*release)(void* self);
    int32_t (*getFactoryInfo)(void* self, FactoryInfo* info);
    int32_t (*countClasses)(void* self);
    int32_t (*getClassInfo)(void* self, int32_t index, ClassInfo* info);
    int32_t (*createInstance)(void* self, const char* cid, const char* iid, void** obj);
} FactoryVtbl;
struct Factory {
    const FactoryVtbl* vtbl;
};

static int32_t query(void* self, const unsigned char iid[16], void** obj)
{
    (void)self;
    (void)iid;
    *obj = NULL;
    return -1;
}
static uint32_t add_ref(void* self)
{
    (void)self;
    return (uint32_t)++g_refs;
}
static uint32_t release(void* self)
{
    (void)self;
    return (uint32_t)--g_refs;
}
static int32_t factory_info(void* self, FactoryInfo* info)
{
    (void)self;
    if (!g_entered) return 5; /* not initialised: ModuleEntry did not run */
    strcpy(info->vendor, "Sorvane Test Modules");
    strcpy(info->url, "https://example.invalid/probe");
    strcpy(info->email, "probe@example.invalid");
    info->flags = 16; /* unicode */
    return 0;
}
static int32_t count_classes(void* self)
{
    (void)self;
    return 2;
}
static int32_t class_info(void* self, int32_t index, ClassInfo* info)
{
    (void)self;
    if (index < 0 || index > 1) return 2;
    memset(info->cid, index == 0 ? 0xA1 : 0xB2, sizeof info->cid);
    info->cardinality = 0x7FFFFFFF;
    strcpy(info->category, index == 0 ? "Audio Module Class" : "Component Controller Class");
    strcpy(info->name, index == 0 ? "Probe Tone" : "Probe Tone Controller");
    return 0;
}
static int32_t create(void* self, const char* cid, const char* iid, void** obj)
{
    (void)self;
    (void)cid;
    (void)iid;
    *obj = NULL;
    return 3; /* not implemented */
}

static const FactoryVtbl g_vtbl = {query, add_ref, release, factory_info, count_classes, class_info, create};
static Factory g_factory __attribute__((unused)) = {&g_vtbl};

EXPORT void* GetPluginFactory(void);
EXPORT void* GetPluginFactory(void)
{
#ifdef PROBE_NULL_FACTORY
    return NULL;
#else
    g_refs++;
    return &g_factory;
#endif
}
#endif
