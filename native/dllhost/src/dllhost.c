/* dllhost: loads VST 3 modules the Linux way and keeps their class factory (see dllhost.h). */
#define _GNU_SOURCE
#include "dllhost.h"

#include <dlfcn.h>
#include <errno.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>

/* The published binary interface: a COM-style object whose first member is its vtable. */
typedef int32_t tresult;
typedef struct FUnknown FUnknown;
typedef struct IPluginFactory IPluginFactory;

typedef struct IPluginFactoryVtbl {
    tresult (*queryInterface)(void* self, const unsigned char iid[16], void** obj);
    uint32_t (*addRef)(void* self);
    uint32_t (*release)(void* self);
    tresult (*getFactoryInfo)(void* self, DH_FactoryInfo* info);
    int32_t (*countClasses)(void* self);
    tresult (*getClassInfo)(void* self, int32_t index, DH_ClassInfo* info);
    tresult (*createInstance)(void* self, const char* cid, const char* iid, void** obj);
} IPluginFactoryVtbl;

struct IPluginFactory {
    const IPluginFactoryVtbl* vtbl;
};

typedef IPluginFactory* (*GetPluginFactoryProc)(void);
typedef int (*ModuleEntryProc)(void* sharedLibraryHandle);
typedef int (*ModuleExitProc)(void);

#define DH_MESSAGE 512

typedef struct Module {
    struct Module* next;
    void* library;
    IPluginFactory* factory;
    ModuleExitProc exit;
    int32_t status;
    char message[DH_MESSAGE];
} Module;

static pthread_mutex_t g_lock = PTHREAD_MUTEX_INITIALIZER;
static Module* g_modules;
static int32_t g_loadStatus;
static char g_loadMessage[DH_MESSAGE];

static void set_message(char* buffer, const char* format, ...) __attribute__((format(printf, 2, 3)));
static void set_message(char* buffer, const char* format, ...)
{
    va_list args;
    va_start(args, format);
    vsnprintf(buffer, DH_MESSAGE, format, args);
    va_end(args);
}

/* UTF-16 to UTF-8; surrogate pairs joined, lone surrogates replaced. Caller frees. */
static char* utf16_to_utf8(const uint16_t* text)
{
    size_t n = 0;
    while (text[n] != 0) n++;
    char* out = malloc(n * 3 + 1);
    if (out == NULL) return NULL;
    size_t o = 0;
    for (size_t i = 0; i < n; i++) {
        uint32_t c = text[i];
        if (c >= 0xD800 && c <= 0xDBFF && i + 1 < n && text[i + 1] >= 0xDC00 && text[i + 1] <= 0xDFFF) {
            c = 0x10000 + ((c - 0xD800) << 10) + (text[i + 1] - 0xDC00);
            i++;
        } else if (c >= 0xD800 && c <= 0xDFFF) {
            c = 0xFFFD;
        }
        if (c < 0x80) out[o++] = (char)c;
        else if (c < 0x800) {
            out[o++] = (char)(0xC0 | (c >> 6));
            out[o++] = (char)(0x80 | (c & 0x3F));
        } else if (c < 0x10000) {
            out[o++] = (char)(0xE0 | (c >> 12));
            out[o++] = (char)(0x80 | ((c >> 6) & 0x3F));
            out[o++] = (char)(0x80 | (c & 0x3F));
        } else {
            out[o++] = (char)(0xF0 | (c >> 18));
            out[o++] = (char)(0x80 | ((c >> 12) & 0x3F));
            out[o++] = (char)(0x80 | ((c >> 6) & 0x3F));
            out[o++] = (char)(0x80 | (c & 0x3F));
        }
    }
    out[o] = 0;
    return out;
}

static const char* architecture(void)
{
#if defined(__x86_64__)
    return "x86_64-linux";
#elif defined(__aarch64__)
    return "aarch64-linux";
#elif defined(__i386__)
    return "i386-linux";
#else
    return "unknown-linux";
#endif
}

/* The binary of a module: the bundle's NAME.vst3/Contents/<arch>/NAME.so, or the file itself. Caller frees. */
static char* module_binary(const char* path, int32_t* status, char* message)
{
    struct stat st;
    if (stat(path, &st) != 0) {
        *status = DH_ERR_NOT_FOUND;
        set_message(message, "%s: not found", path);
        return NULL;
    }
    if (!S_ISDIR(st.st_mode)) return strdup(path);
    size_t len = strlen(path);
    while (len > 1 && path[len - 1] == '/') len--;
    const char* base = path;
    for (size_t i = 0; i < len; i++)
        if (path[i] == '/') base = path + i + 1;
    size_t baseLen = (size_t)(path + len - base);
    if (baseLen > 5 && strncmp(base + baseLen - 5, ".vst3", 5) == 0) baseLen -= 5;
    const char* arch = architecture();
    size_t size = len + strlen("/Contents/") + strlen(arch) + 1 + baseLen + strlen(".so") + 1;
    char* binary = malloc(size);
    if (binary == NULL) {
        *status = DH_ERR_LOAD;
        set_message(message, "%s: out of memory", path);
        return NULL;
    }
    snprintf(binary, size, "%.*s/Contents/%s/%.*s.so", (int)len, path, arch, (int)baseLen, base);
    if (stat(binary, &st) != 0 || S_ISDIR(st.st_mode)) {
        *status = DH_ERR_NOT_A_BUNDLE;
        set_message(message, "%s: not a VST 3 bundle (no %s)", path, binary);
        free(binary);
        return NULL;
    }
    return binary;
}

/* dlsym's object pointer as a function pointer, without the cast ISO C forbids. */
#define DH_SYMBOL(fn, library, name)              \
    do {                                          \
        void* dh_sym = dlsym((library), (name));  \
        memcpy(&(fn), &dh_sym, sizeof(fn));       \
    } while (0)

static void fail_load(int32_t status, const char* message)
{
    pthread_mutex_lock(&g_lock);
    g_loadStatus = status;
    snprintf(g_loadMessage, sizeof g_loadMessage, "%s", message);
    pthread_mutex_unlock(&g_lock);
}

DLLHOST_API intptr_t LoadVST(const uint16_t* path)
{
    char message[DH_MESSAGE];
    int32_t status = DH_OK;
    if (path == NULL || path[0] == 0) {
        fail_load(DH_ERR_ARGUMENT, "no path given");
        return 0;
    }
    char* utf8 = utf16_to_utf8(path);
    if (utf8 == NULL) {
        fail_load(DH_ERR_LOAD, "out of memory");
        return 0;
    }
    char* binary = module_binary(utf8, &status, message);
    if (binary == NULL) {
        free(utf8);
        fail_load(status, message);
        return 0;
    }
    dlerror();
    void* library = dlopen(binary, RTLD_NOW | RTLD_LOCAL);
    if (library == NULL) {
        const char* why = dlerror();
        set_message(message, "%s: does not load (%s)", utf8, why != NULL ? why : "unknown reason");
        free(binary);
        free(utf8);
        fail_load(DH_ERR_LOAD, message);
        return 0;
    }
    free(binary);
    GetPluginFactoryProc getFactory;
    DH_SYMBOL(getFactory, library, "GetPluginFactory");
    if (getFactory == NULL) {
        set_message(message, "%s: exports no GetPluginFactory", utf8);
        dlclose(library);
        free(utf8);
        fail_load(DH_ERR_NO_ENTRY, message);
        return 0;
    }
    ModuleEntryProc entry;
    ModuleExitProc exitProc;
    DH_SYMBOL(entry, library, "ModuleEntry");
    DH_SYMBOL(exitProc, library, "ModuleExit");
    if (entry != NULL && !entry(library)) {
        set_message(message, "%s: its ModuleEntry refused to start", utf8);
        dlclose(library);
        free(utf8);
        fail_load(DH_ERR_NO_FACTORY, message);
        return 0;
    }
    IPluginFactory* factory = getFactory();
    if (factory == NULL || factory->vtbl == NULL) {
        set_message(message, "%s: GetPluginFactory returned no factory", utf8);
        if (exitProc != NULL) exitProc();
        dlclose(library);
        free(utf8);
        fail_load(DH_ERR_NO_FACTORY, message);
        return 0;
    }
    Module* m = calloc(1, sizeof *m);
    if (m == NULL) {
        factory->vtbl->release(factory);
        if (exitProc != NULL) exitProc();
        dlclose(library);
        free(utf8);
        fail_load(DH_ERR_LOAD, "out of memory");
        return 0;
    }
    m->library = library;
    m->factory = factory;
    m->exit = exitProc;
    m->status = DH_OK;
    set_message(m->message, "%s: loaded", utf8);
    free(utf8);
    pthread_mutex_lock(&g_lock);
    m->next = g_modules;
    g_modules = m;
    g_loadStatus = DH_OK;
    g_loadMessage[0] = 0;
    pthread_mutex_unlock(&g_lock);
    return (intptr_t)m;
}

/* The live module of a handle, with the lock held; NULL (lock released) when it is not live. */
static Module* lock_module(intptr_t handle)
{
    pthread_mutex_lock(&g_lock);
    for (Module* m = g_modules; m != NULL; m = m->next)
        if ((intptr_t)m == handle) return m;
    pthread_mutex_unlock(&g_lock);
    return NULL;
}

static int32_t done(Module* m, int32_t status, const char* format, ...) __attribute__((format(printf, 3, 4)));
static int32_t done(Module* m, int32_t status, const char* format, ...)
{
    m->status = status;
    va_list args;
    va_start(args, format);
    vsnprintf(m->message, sizeof m->message, format, args);
    va_end(args);
    pthread_mutex_unlock(&g_lock);
    return status;
}

DLLHOST_API int32_t DH_GetFactoryInfo(intptr_t handle, DH_FactoryInfo* info)
{
    Module* m = lock_module(handle);
    if (m == NULL) return DH_ERR_HANDLE;
    if (info == NULL) return done(m, DH_ERR_ARGUMENT, "no record to fill");
    memset(info, 0, sizeof *info);
    tresult r = m->factory->vtbl->getFactoryInfo(m->factory, info);
    info->vendor[sizeof info->vendor - 1] = 0;
    info->url[sizeof info->url - 1] = 0;
    info->email[sizeof info->email - 1] = 0;
    if (r != 0) return done(m, DH_ERR_FACTORY, "the factory gives no information (result %d)", (int)r);
    return done(m, DH_OK, "factory information read");
}

DLLHOST_API int32_t DH_CountClasses(intptr_t handle)
{
    Module* m = lock_module(handle);
    if (m == NULL) return DH_ERR_HANDLE;
    int32_t n = m->factory->vtbl->countClasses(m->factory);
    if (n < 0) return done(m, DH_ERR_FACTORY, "the factory counts %d classes", (int)n);
    done(m, DH_OK, "%d classes", (int)n);
    return n;
}

DLLHOST_API int32_t DH_GetClassInfo(intptr_t handle, int32_t index, DH_ClassInfo* info)
{
    Module* m = lock_module(handle);
    if (m == NULL) return DH_ERR_HANDLE;
    if (info == NULL) return done(m, DH_ERR_ARGUMENT, "no record to fill");
    int32_t n = m->factory->vtbl->countClasses(m->factory);
    if (index < 0 || index >= n) return done(m, DH_ERR_ARGUMENT, "class %d out of range 0..%d", (int)index, (int)n - 1);
    memset(info, 0, sizeof *info);
    tresult r = m->factory->vtbl->getClassInfo(m->factory, index, info);
    info->category[sizeof info->category - 1] = 0;
    info->name[sizeof info->name - 1] = 0;
    if (r != 0) return done(m, DH_ERR_FACTORY, "the factory gives no class %d (result %d)", (int)index, (int)r);
    return done(m, DH_OK, "class %d read", (int)index);
}

DLLHOST_API intptr_t DH_GetPluginFactory(intptr_t handle)
{
    Module* m = lock_module(handle);
    if (m == NULL) return 0;
    intptr_t f = (intptr_t)m->factory;
    pthread_mutex_unlock(&g_lock);
    return f;
}

DLLHOST_API void ViewVST(intptr_t handle)
{
    Module* m = lock_module(handle);
    if (m == NULL) {
        fail_load(DH_ERR_HANDLE, "not a loaded module");
        return;
    }
    int32_t n = m->factory->vtbl->countClasses(m->factory);
    int controller = 0;
    for (int32_t i = 0; i < n && !controller; i++) {
        DH_ClassInfo info;
        memset(&info, 0, sizeof info);
        if (m->factory->vtbl->getClassInfo(m->factory, i, &info) != 0) continue;
        info.category[sizeof info.category - 1] = 0;
        controller = strcmp(info.category, "Component Controller Class") == 0;
    }
    if (!controller) {
        done(m, DH_ERR_NO_EDITOR, "the module has no editor");
        return;
    }
    /* Creating the controller and attaching its view to a window of our own is the next step of the host. */
    done(m, DH_ERR_UNSUPPORTED, "the module has an editor, but this host cannot show editors yet");
}

DLLHOST_API int32_t DH_Status(intptr_t handle)
{
    if (handle == 0) {
        pthread_mutex_lock(&g_lock);
        int32_t s = g_loadStatus;
        pthread_mutex_unlock(&g_lock);
        return s;
    }
    Module* m = lock_module(handle);
    if (m == NULL) return DH_ERR_HANDLE;
    int32_t s = m->status;
    pthread_mutex_unlock(&g_lock);
    return s;
}

DLLHOST_API int32_t DH_LastError(intptr_t handle, char* buffer, int32_t size)
{
    char copy[DH_MESSAGE];
    if (handle == 0) {
        pthread_mutex_lock(&g_lock);
        snprintf(copy, sizeof copy, "%s", g_loadMessage);
        pthread_mutex_unlock(&g_lock);
    } else {
        Module* m = lock_module(handle);
        if (m == NULL) snprintf(copy, sizeof copy, "%s", "not a loaded module");
        else {
            snprintf(copy, sizeof copy, "%s", m->message);
            pthread_mutex_unlock(&g_lock);
        }
    }
    int32_t len = (int32_t)strlen(copy);
    if (buffer != NULL && size > 0) {
        int32_t n = len < size - 1 ? len : size - 1;
        memcpy(buffer, copy, (size_t)n);
        buffer[n] = 0;
    }
    return len;
}

DLLHOST_API void DH_Unload(intptr_t handle)
{
    pthread_mutex_lock(&g_lock);
    Module** link = &g_modules;
    while (*link != NULL && (intptr_t)*link != handle) link = &(*link)->next;
    Module* m = *link;
    if (m != NULL) *link = m->next;
    pthread_mutex_unlock(&g_lock);
    if (m == NULL) return;
    m->factory->vtbl->release(m->factory);
    if (m->exit != NULL) m->exit();
    dlclose(m->library);
    free(m);
}
