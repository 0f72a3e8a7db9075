/* The host probe library against the test modules built beside it. */
#include "dllhost.h"

#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static int g_failures;

#define CHECK(cond)                                                               \
    do {                                                                          \
        if (!(cond)) {                                                            \
            fprintf(stderr, "%s:%d: check failed: %s\n", __FILE__, __LINE__, #cond); \
            g_failures++;                                                         \
        }                                                                         \
    } while (0)

static void to_utf16(const char* s, uint16_t* out, size_t size)
{
    size_t i = 0;
    for (; s[i] != 0 && i + 1 < size; i++) out[i] = (uint16_t)(unsigned char)s[i];
    out[i] = 0;
}

static intptr_t load(const char* dir, const char* name)
{
    char path[1024];
    uint16_t wide[1024];
    snprintf(path, sizeof path, "%s/%s", dir, name);
    to_utf16(path, wide, sizeof wide / sizeof wide[0]);
    return LoadVST(wide);
}

static void expect_load_failure(const char* dir, const char* name, int32_t status, const char* words)
{
    intptr_t h = load(dir, name);
    char message[512];
    DH_LastError(0, message, sizeof message);
    CHECK(h == 0);
    CHECK(DH_Status(0) == status);
    if (strstr(message, words) == NULL) {
        fprintf(stderr, "%s: message '%s' lacks '%s'\n", name, message, words);
        g_failures++;
    }
}

int main(int argc, char** argv)
{
    const char* dir = argc > 1 ? argv[1] : ".";

    intptr_t h = load(dir, "probe_test.vst3");
    CHECK(h != 0);
    DH_FactoryInfo info;
    CHECK(DH_GetFactoryInfo(h, &info) == DH_OK);
    CHECK(strcmp(info.vendor, "Sorvane Test Modules") == 0);
    CHECK(info.flags == 16);
    CHECK(DH_CountClasses(h) == 2);
    DH_ClassInfo c;
    CHECK(DH_GetClassInfo(h, 0, &c) == DH_OK);
    CHECK(strcmp(c.name, "Probe Tone") == 0 && strcmp(c.category, "Audio Module Class") == 0 && c.cid[0] == 0xA1);
    CHECK(DH_GetClassInfo(h, 1, &c) == DH_OK);
    CHECK(strcmp(c.name, "Probe Tone Controller") == 0);
    CHECK(DH_GetClassInfo(h, 2, &c) == DH_ERR_ARGUMENT);
    CHECK(DH_GetClassInfo(h, 0, NULL) == DH_ERR_ARGUMENT);
    CHECK(DH_GetPluginFactory(h) != 0);
    ViewVST(h);
    CHECK(DH_Status(h) == DH_ERR_UNSUPPORTED);
    DH_Unload(h);
    /* A dead handle is refused, never followed. */
    CHECK(DH_CountClasses(h) == DH_ERR_HANDLE);
    CHECK(DH_GetPluginFactory(h) == 0);
    CHECK(DH_CountClasses(12345) == DH_ERR_HANDLE);
    ViewVST(12345);
    DH_Unload(12345);

    /* The module's binary given directly loads as well. */
    h = load(dir, "probe_test.vst3/Contents/x86_64-linux/probe_test.so");
    CHECK(h != 0);
    DH_Unload(h);

    expect_load_failure(dir, "missing.vst3", DH_ERR_NOT_FOUND, "not found");
    expect_load_failure(dir, "not_a_bundle.vst3", DH_ERR_NOT_A_BUNDLE, "not a VST 3 bundle");
    expect_load_failure(dir, "probe_no_entry.vst3", DH_ERR_NO_ENTRY, "exports no GetPluginFactory");
    expect_load_failure(dir, "probe_null_factory.vst3", DH_ERR_NO_FACTORY, "returned no factory");
    expect_load_failure(dir, "not_a_library.vst3", DH_ERR_LOAD, "does not load");
    CHECK(LoadVST(NULL) == 0 && DH_Status(0) == DH_ERR_ARGUMENT);

    /* A short buffer gets a cut, terminated copy and the full length. */
    char small[8];
    int32_t len = DH_LastError(0, small, sizeof small);
    CHECK(len > 7 && strlen(small) == 7);

    if (g_failures == 0) printf("dllhost tests: all passed\n");
    return g_failures == 0 ? 0 : 1;
}
