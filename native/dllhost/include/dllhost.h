/*
 * dllhost: loads VST 3 plug-in modules and reads their class factory, for the toolkit's host probe.
 *
 * A module is given as a bundle folder (NAME.vst3, whose binary is NAME.vst3/Contents/<arch>-linux/NAME.so) or as
 * the shared library itself. Loading calls the module's ModuleEntry (where exported), then GetPluginFactory, and
 * keeps the factory in the returned handle. Only the few interface members the probe needs are declared here,
 * from the published binary interface: the FUnknown vtable (queryInterface, addRef, release) followed by the
 * plug-in factory's getFactoryInfo, countClasses, getClassInfo and createInstance.
 *
 * Threads: every function may be called from any thread; calls on one handle are serialised by the library.
 * A handle that is not live (never returned, or unloaded) is refused (DH_ERR_HANDLE) and never dereferenced.
 * Strings are NUL-terminated; paths given to LoadVST are UTF-16, all other text is UTF-8.
 */
#ifndef DLLHOST_H
#define DLLHOST_H

#include <stdint.h>

#if defined(DLLHOST_BUILDING)
#define DLLHOST_API __attribute__((visibility("default")))
#else
#define DLLHOST_API
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Result codes. */
#define DH_OK 0
#define DH_ERR_NOT_FOUND (-1)        /* no such file or folder */
#define DH_ERR_NOT_A_BUNDLE (-2)     /* a folder without the module's binary for this platform */
#define DH_ERR_LOAD (-3)             /* the binary would not load (not a library, missing symbols) */
#define DH_ERR_NO_ENTRY (-4)         /* the library exports no GetPluginFactory */
#define DH_ERR_NO_FACTORY (-5)       /* GetPluginFactory returned nothing, or ModuleEntry refused */
#define DH_ERR_HANDLE (-6)           /* not a live handle */
#define DH_ERR_ARGUMENT (-7)         /* a null pointer or an index out of range */
#define DH_ERR_FACTORY (-8)          /* the factory refused the call */
#define DH_ERR_NO_EDITOR (-9)        /* the module has no edit controller class */
#define DH_ERR_UNSUPPORTED (-10)     /* the module has an editor, but this host cannot show it yet */

/* The factory's information record: 452 bytes, as the plug-in fills it. */
typedef struct DH_FactoryInfo {
    char vendor[64];
    char url[256];
    char email[128];
    int32_t flags;
} DH_FactoryInfo;

/* One class of the factory: 116 bytes, as the plug-in fills it. */
typedef struct DH_ClassInfo {
    unsigned char cid[16];
    int32_t cardinality;
    char category[32];
    char name[64];
} DH_ClassInfo;

/* Loads a module; a handle, or 0 with the reason in DH_LastError. Any thread. */
DLLHOST_API intptr_t LoadVST(const uint16_t* path);

/* Opens the loaded module's editor where it has one; the outcome is in DH_Status. Any thread. */
DLLHOST_API void ViewVST(intptr_t handle);

/* The result of the last call on the handle (or of the last failed LoadVST, with handle 0). Any thread. */
DLLHOST_API int32_t DH_Status(intptr_t handle);

/* Copies the text of DH_Status into buffer (cut to size - 1 bytes); returns its full length. Any thread. */
DLLHOST_API int32_t DH_LastError(intptr_t handle, char* buffer, int32_t size);

/* Fills the factory's information record; DH_OK or an error code. Any thread. */
DLLHOST_API int32_t DH_GetFactoryInfo(intptr_t handle, DH_FactoryInfo* info);

/* How many classes the factory offers, or a negative error code. Any thread. */
DLLHOST_API int32_t DH_CountClasses(intptr_t handle);

/* Fills the record of class index; DH_OK or an error code. Any thread. */
DLLHOST_API int32_t DH_GetClassInfo(intptr_t handle, int32_t index, DH_ClassInfo* info);

/* The factory interface kept in the handle (IPluginFactory*), 0 for a handle that is not live. Any thread. */
DLLHOST_API intptr_t DH_GetPluginFactory(intptr_t handle);

/* Releases the factory, calls the module's ModuleExit (where exported) and unloads it; the handle dies. Any thread. */
DLLHOST_API void DH_Unload(intptr_t handle);

#ifdef __cplusplus
}
#endif

#endif
