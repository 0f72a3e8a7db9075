/* Initialisation, device lists, opening and closing of inputs and outputs, sending; over RtMidi's C API. */
#include "internal.h"

#include <fcntl.h>
#include <jack/jack.h>
#include <pthread.h>
#include <rtmidi_c.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <strings.h>
#include <time.h>
#include <unistd.h>

atomic_int zv_status;

typedef struct input {
    const char *name;      /* interned */
    RtMidiInPtr dev;
    uint32_t origin;
} input_t;

typedef struct output {
    const char *name;      /* interned */
    RtMidiOutPtr dev;
    int32_t index;         /* in the last output list */
} output_t;

typedef struct name_node {
    struct name_node *next;
    int32_t id;            /* the origin of the messages of the input of this name */
    char text[];
} name_node;

/* Control state, under `lock`; the open outputs also under `out_lock`, which SYNOWrite alone takes. */
static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_mutex_t out_lock = PTHREAD_MUTEX_INITIALIZER;
static int initialised;
static enum RtMidiApi api;
static RtMidiInPtr in_lister;
static RtMidiOutPtr out_lister;
static char prefix[40];            /* client names of this process's own ports start with it */
static unsigned serial;            /* makes every client name of this process unique */
static name_node *names;
static const char **in_names, **out_names;
static int32_t in_count, out_count, in_cap, out_cap;
static input_t **inputs;
static int32_t input_count, input_cap;
static output_t *outputs;
static int32_t output_count, output_cap;
static input_t virtual_in;
static RtMidiOutPtr virtual_out;
static _Atomic(SYNODebugFn) debug_cb;
static char version_text[128] = "ZezeVuredove 12";

static void set_status(int32_t s) { atomic_store(&zv_status, s); }

static void debug(const char *text, int32_t value)
{
    SYNODebugFn fn = atomic_load(&debug_cb);
    if (fn != NULL) fn(text, value);
}

static const char *intern(const char *text)
{
    for (name_node *n = names; n != NULL; n = n->next)
        if (strcmp(n->text, text) == 0) return n->text;
    size_t len = strlen(text);
    name_node *n = malloc(sizeof *n + len + 1);
    if (n == NULL) return NULL;
    memcpy(n->text, text, len + 1);
    n->id = names != NULL ? names->id + 1 : 0;
    n->next = names;
    names = n;
    return n->text;
}

static int32_t name_id(const char *interned)
{
    for (name_node *n = names; n != NULL; n = n->next)
        if (n->text == interned) return n->id;
    return -1;
}

static int grow(void **array, int32_t *cap, int32_t need, size_t size)
{
    if (need <= *cap) return 1;
    int32_t c = *cap ? *cap * 2 : 8;
    while (c < need) c *= 2;
    void *p = realloc(*array, (size_t)c * size);
    if (p == NULL) return 0;
    *array = p;
    *cap = c;
    return 1;
}

static void client_name(char *buf, size_t size, const char *kind)
{
    snprintf(buf, size, "%s%s%u", prefix, kind, serial++);
}

static int port_name(RtMidiPtr dev, unsigned port, char *buf, int size)
{
    int len = size;
    buf[0] = 0;
    if (rtmidi_get_port_name(dev, port, buf, &len) < 0 || !dev->ok) return 0;
    buf[size - 1] = 0;
    return buf[0] != 0;
}

static int own_port(const char *name) { return strncmp(name, prefix, strlen(prefix)) == 0; }

/* Lists the ports of one direction now present, other than this process's own device ports. */
static int list_ports(RtMidiPtr lister, const char ***list, int32_t *count, int32_t *cap)
{
    unsigned n = rtmidi_get_port_count(lister);
    *count = 0;
    for (unsigned i = 0; i < n; i++) {
        char buf[512];
        if (!port_name(lister, i, buf, sizeof buf) || own_port(buf)) continue;
        const char *name = intern(buf);
        if (name == NULL || !grow((void **)list, cap, *count + 1, sizeof **list)) return ZV_NOMEM;
        (*list)[(*count)++] = name;
    }
    return ZV_OK;
}

/* The backend's port number of a named port, or -1 when it is gone. */
static int find_port(RtMidiPtr lister, const char *name)
{
    unsigned n = rtmidi_get_port_count(lister);
    for (unsigned i = 0; i < n; i++) {
        char buf[512];
        if (port_name(lister, i, buf, sizeof buf) && strcmp(buf, name) == 0) return (int)i;
    }
    return -1;
}

/* Frees an output. The port is closed first and a few periods pass before the object (and the buffer its
   process callback reads) goes, so that a cycle that began before the port closed has ended. */
static void free_output(RtMidiOutPtr dev)
{
    rtmidi_close_port(dev);
    struct timespec t = { 0, 5000000 };
    nanosleep(&t, NULL);
    rtmidi_out_free(dev);
}

static void rtmidi_input(double stamp, const unsigned char *message, size_t size, void *user)
{
    (void)stamp;
    zv_receive(message, size, ((input_t *)user)->origin);
}

/* ---- Initialisation ------------------------------------------------------------------------------ */

static enum RtMidiApi choose_api(void)
{
    const char *asked = getenv("SORVANE_MIDI_API");
    if (asked != NULL && strcasecmp(asked, "alsa") == 0) return RTMIDI_API_LINUX_ALSA;
    if (asked != NULL && strcasecmp(asked, "jack") == 0) return RTMIDI_API_UNIX_JACK;
    int fd = open("/dev/snd/seq", O_RDWR | O_CLOEXEC);
    if (fd >= 0) {
        close(fd);
        return RTMIDI_API_LINUX_ALSA;
    }
    return RTMIDI_API_UNIX_JACK;
}

/* libjack's own messages go to the debug callback instead of stderr. */
static void jack_message(const char *text) { debug(text, ZV_UNSPECIFIED); }

/* Whether a JACK server answers, without starting one. */
static int jack_running(void)
{
    jack_set_error_function(jack_message);
    jack_set_info_function(jack_message);
    jack_status_t st;
    char name[64];
    client_name(name, sizeof name, "probe");
    jack_client_t *c = jack_client_open(name, JackNoStartServer, &st);
    if (c == NULL) return 0;
    jack_client_close(c);
    return 1;
}

ZV_API void SYNOInit(int32_t code)
{
    if (code != ZV_INIT_CODE) { set_status(ZV_INVALPARAM); return; }
    pthread_mutex_lock(&lock);
    int32_t status = ZV_OK;
    if (!initialised) {
        snprintf(prefix, sizeof prefix, "zv%ld-", (long)getpid());
        setenv("JACK_NO_START_SERVER", "1", 0);
        api = choose_api();
        if (api == RTMIDI_API_UNIX_JACK && !jack_running()) {
            status = ZV_NODRIVER;
            debug("no JACK server is running", ZV_NODRIVER);
        } else {
            char name[64];
            client_name(name, sizeof name, "list");
            in_lister = rtmidi_in_create(api, name, 100);
            client_name(name, sizeof name, "list");
            out_lister = rtmidi_out_create(api, name);
            if (in_lister == NULL || out_lister == NULL || !in_lister->ok || !out_lister->ok) {
                debug(in_lister != NULL && !in_lister->ok ? in_lister->msg : "the MIDI backend did not start", ZV_NODRIVER);
                if (in_lister != NULL) rtmidi_in_free(in_lister);
                if (out_lister != NULL) rtmidi_out_free(out_lister);
                in_lister = NULL;
                out_lister = NULL;
                status = ZV_NODRIVER;
            } else {
                initialised = 1;
                snprintf(version_text, sizeof version_text, "ZezeVuredove %d (%s)", ZV_VERSION, rtmidi_api_display_name(api));
                debug(version_text, ZV_VERSION);
            }
        }
    }
    pthread_mutex_unlock(&lock);
    set_status(status);
}

ZV_API int32_t SYNOIVersion(void) { return ZV_VERSION; }

ZV_API const char *SYNOVersion(void) { return version_text; }

ZV_API int32_t SYNOLastStatus(void) { return atomic_load(&zv_status); }

/* ---- Lists --------------------------------------------------------------------------------------- */

/* Re-lists the outputs and moves every open output to its new index; those that went away are closed. */
static int32_t refresh_outputs(void)
{
    int32_t status = list_ports((RtMidiPtr)out_lister, &out_names, &out_count, &out_cap);
    pthread_mutex_lock(&out_lock);
    for (int32_t i = 0; i < output_count;) {
        int32_t at = -1;
        for (int32_t k = 0; k < out_count; k++)
            if (out_names[k] == outputs[i].name) { at = k; break; }
        if (at >= 0) {
            outputs[i++].index = at;
        } else {
            debug(outputs[i].name, ZV_BADDEVICEID);
            free_output(outputs[i].dev);
            outputs[i] = outputs[--output_count];
        }
    }
    pthread_mutex_unlock(&out_lock);
    return status;
}

ZV_API int32_t SYNOCountInp(void)
{
    pthread_mutex_lock(&lock);
    int32_t status = initialised ? list_ports((RtMidiPtr)in_lister, &in_names, &in_count, &in_cap) : ZV_DRIVERNOTENABLED;
    int32_t n = initialised ? in_count : 0;
    pthread_mutex_unlock(&lock);
    set_status(status);
    return n;
}

ZV_API int32_t SYNOCountOut(void)
{
    pthread_mutex_lock(&lock);
    int32_t status = initialised ? refresh_outputs() : ZV_DRIVERNOTENABLED;
    int32_t n = initialised ? out_count : 0;
    pthread_mutex_unlock(&lock);
    set_status(status);
    return n;
}

static const char *get_name(const char **list, int32_t count, int32_t index)
{
    pthread_mutex_lock(&lock);
    const char *name = initialised && index >= 0 && index < count ? list[index] : NULL;
    int32_t status = !initialised ? ZV_DRIVERNOTENABLED : name == NULL ? ZV_BADDEVICEID : ZV_OK;
    pthread_mutex_unlock(&lock);
    set_status(status);
    return name;
}

ZV_API const char *SYNOGetInpName(int32_t index) { return get_name(in_names, in_count, index); }

ZV_API const char *SYNOGetOutName(int32_t index) { return get_name(out_names, out_count, index); }

ZV_API int32_t SYNOGetInpOrigin(int32_t index)
{
    const char *name = get_name(in_names, in_count, index);
    if (name == NULL) return -1;
    pthread_mutex_lock(&lock);
    int32_t id = name_id(name);
    pthread_mutex_unlock(&lock);
    return id;
}

/* ---- Inputs -------------------------------------------------------------------------------------- */

static RtMidiInPtr open_input(const char *kind, input_t *target, int port, const char *virtual_name, int32_t *status)
{
    char name[64];
    client_name(name, sizeof name, kind);
    RtMidiInPtr dev = rtmidi_in_create(api, virtual_name != NULL ? virtual_name : name, 100);
    if (dev == NULL) { *status = ZV_NOMEM; return NULL; }
    if (dev->ok) rtmidi_in_ignore_types(dev, 0, 0, 0);
    if (dev->ok) rtmidi_in_set_callback(dev, rtmidi_input, target);
    if (dev->ok) {
        if (virtual_name != NULL) rtmidi_open_virtual_port(dev, "in");
        else rtmidi_open_port(dev, (unsigned)port, "in");
    }
    if (!dev->ok) {
        debug(dev->msg != NULL ? dev->msg : "an input did not open", ZV_UNSPECIFIED);
        rtmidi_in_free(dev);
        *status = ZV_UNSPECIFIED;
        return NULL;
    }
    return dev;
}

/* Closes an input; once the backend has stopped its thread, nothing points at the record any more. */
static void free_input(input_t *in)
{
    rtmidi_in_free(in->dev);
    free(in);
}

static int is_open(const char *name)
{
    for (int32_t i = 0; i < input_count; i++)
        if (inputs[i]->name == name) return 1;
    return 0;
}

ZV_API void SYNOOpenAllInp(void)
{
    pthread_mutex_lock(&lock);
    int32_t status = ZV_OK;
    if (!initialised) {
        status = ZV_DRIVERNOTENABLED;
    } else if ((status = list_ports((RtMidiPtr)in_lister, &in_names, &in_count, &in_cap)) == ZV_OK) {
        /* Inputs that went away are closed and said so. */
        for (int32_t i = 0; i < input_count;) {
            int present = 0;
            for (int32_t k = 0; k < in_count && !present; k++) present = in_names[k] == inputs[i]->name;
            if (present) { i++; continue; }
            debug(inputs[i]->name, ZV_BADDEVICEID);
            free_input(inputs[i]);
            inputs[i] = inputs[--input_count];
            status = ZV_BADDEVICEID;
        }
        for (int32_t k = 0; k < in_count; k++) {
            if (is_open(in_names[k])) continue;
            int port = find_port((RtMidiPtr)in_lister, in_names[k]);
            if (port < 0) continue;
            input_t *record = malloc(sizeof *record);
            if (record == NULL || !grow((void **)&inputs, &input_cap, input_count + 1, sizeof *inputs)) {
                free(record);
                status = ZV_NOMEM;
                break;
            }
            record->name = in_names[k];
            record->origin = (uint32_t)name_id(in_names[k]);
            int32_t failed = ZV_OK;
            record->dev = open_input("in", record, port, NULL, &failed);
            if (record->dev == NULL) {
                free(record);
                status = failed;
                continue;
            }
            debug(record->name, ZV_OK);
            inputs[input_count++] = record;
        }
    }
    pthread_mutex_unlock(&lock);
    set_status(status);
}

ZV_API void SYNOCloseAllInp(void)
{
    pthread_mutex_lock(&lock);
    for (int32_t i = 0; i < input_count; i++) free_input(inputs[i]);
    input_count = 0;
    pthread_mutex_unlock(&lock);
    set_status(ZV_OK);
}

/* ---- Outputs ------------------------------------------------------------------------------------- */

/* Opens an output on a port, or a virtual one of the given name; NULL with the status set when it fails. */
static RtMidiOutPtr open_output(int port, const char *virtual_name, int32_t *status)
{
    char name[64];
    if (virtual_name == NULL) client_name(name, sizeof name, "out");
    RtMidiOutPtr dev = rtmidi_out_create(api, virtual_name != NULL ? virtual_name : name);
    if (dev == NULL) { *status = ZV_NOMEM; return NULL; }
    if (dev->ok) {
        if (virtual_name != NULL) rtmidi_open_virtual_port(dev, "out");
        else rtmidi_open_port(dev, (unsigned)port, "out");
    }
    if (!dev->ok) {
        debug(dev->msg != NULL ? dev->msg : virtual_name != NULL ? "the virtual output did not open" : "an output did not open",
              ZV_UNSPECIFIED);
        rtmidi_out_free(dev);
        *status = ZV_UNSPECIFIED;
        return NULL;
    }
    return dev;
}

static output_t *find_output(int32_t index)
{
    for (int32_t i = 0; i < output_count; i++)
        if (outputs[i].index == index) return &outputs[i];
    return NULL;
}

ZV_API void SYNOOpenOut(int32_t index)
{
    pthread_mutex_lock(&lock);
    int32_t status = ZV_OK;
    if (!initialised) {
        status = ZV_DRIVERNOTENABLED;
    } else if (index < 0 || index >= out_count) {
        status = ZV_BADDEVICEID;
    } else {
        pthread_mutex_lock(&out_lock);
        int already = find_output(index) != NULL;
        pthread_mutex_unlock(&out_lock);
        int port = already ? 0 : find_port((RtMidiPtr)out_lister, out_names[index]);
        if (!already && port < 0) {
            status = ZV_BADDEVICEID;
        } else if (!already) {
            RtMidiOutPtr dev = open_output(port, NULL, &status);
            if (dev != NULL) {
                pthread_mutex_lock(&out_lock);
                if (grow((void **)&outputs, &output_cap, output_count + 1, sizeof *outputs)) {
                    outputs[output_count++] = (output_t){ out_names[index], dev, index };
                    dev = NULL;
                } else {
                    status = ZV_NOMEM;
                }
                pthread_mutex_unlock(&out_lock);
                if (dev != NULL) free_output(dev);
                else debug(out_names[index], ZV_OK);
            }
        }
    }
    pthread_mutex_unlock(&lock);
    set_status(status);
}

ZV_API void SYNOCloseOut(int32_t index)
{
    pthread_mutex_lock(&lock);
    int32_t status = ZV_OK;
    if (index == ZV_VIRTUAL_OUTPUT) {
        pthread_mutex_lock(&out_lock);
        RtMidiOutPtr dev = virtual_out;
        virtual_out = NULL;
        pthread_mutex_unlock(&out_lock);
        if (dev != NULL) free_output(dev);
    } else {
        pthread_mutex_lock(&out_lock);
        output_t *o = find_output(index);
        RtMidiOutPtr dev = o != NULL ? o->dev : NULL;
        if (o != NULL) *o = outputs[--output_count];
        pthread_mutex_unlock(&out_lock);
        if (dev != NULL) free_output(dev);
        else status = ZV_BADDEVICEID;
    }
    pthread_mutex_unlock(&lock);
    set_status(status);
}

ZV_API void SYNOWrite(int32_t index, uint64_t message)
{
    unsigned char bytes[3];
    int length = zv_unpack_sent(message, bytes);
    if (length == 0) { set_status(ZV_INVALPARAM); return; }
    pthread_mutex_lock(&out_lock);
    RtMidiOutPtr dev = NULL;
    if (index == ZV_VIRTUAL_OUTPUT) dev = virtual_out;
    else {
        output_t *o = find_output(index);
        if (o != NULL) dev = o->dev;
    }
    int32_t status = ZV_BADDEVICEID;
    if (dev != NULL) {
        rtmidi_out_send_message(dev, bytes, length);
        status = dev->ok ? ZV_OK : ZV_WRITEERROR;
        dev->ok = true;
    }
    pthread_mutex_unlock(&out_lock);
    set_status(status);
}

/* ---- Virtual ports ------------------------------------------------------------------------------- */

static int valid_port_name(const char *name) { return name != NULL && name[0] != 0 && strlen(name) < 48; }

ZV_API void SYNOOpenVirtualInp(const char *name)
{
    if (!valid_port_name(name)) { set_status(ZV_INVALPARAM); return; }
    pthread_mutex_lock(&lock);
    int32_t status = ZV_OK;
    if (!initialised) {
        status = ZV_DRIVERNOTENABLED;
    } else {
        if (virtual_in.dev != NULL) rtmidi_in_free(virtual_in.dev);
        virtual_in.dev = NULL;
        virtual_in.origin = ZV_ORIGIN_VIRTUAL;
        virtual_in.name = NULL;
        virtual_in.dev = open_input("vin", &virtual_in, 0, name, &status);
    }
    pthread_mutex_unlock(&lock);
    set_status(status);
}

ZV_API void SYNOCloseVirtualInp(void)
{
    pthread_mutex_lock(&lock);
    if (virtual_in.dev != NULL) rtmidi_in_free(virtual_in.dev);
    virtual_in.dev = NULL;
    pthread_mutex_unlock(&lock);
    set_status(ZV_OK);
}

ZV_API void SYNOOpenVirtualOut(const char *name)
{
    if (!valid_port_name(name)) { set_status(ZV_INVALPARAM); return; }
    pthread_mutex_lock(&lock);
    int32_t status = ZV_OK;
    if (!initialised) {
        status = ZV_DRIVERNOTENABLED;
    } else {
        RtMidiOutPtr dev = open_output(0, name, &status);
        if (dev != NULL) {
            pthread_mutex_lock(&out_lock);
            RtMidiOutPtr old = virtual_out;
            virtual_out = dev;
            pthread_mutex_unlock(&out_lock);
            if (old != NULL) free_output(old);
        }
    }
    pthread_mutex_unlock(&lock);
    set_status(status);
}

ZV_API void SYNOCloseVirtualOut(void) { SYNOCloseOut(ZV_VIRTUAL_OUTPUT); }

/* ---- Debug and end ------------------------------------------------------------------------------- */

ZV_API void SetDebugCB(SYNODebugFn fn)
{
    atomic_store(&debug_cb, fn);
    set_status(fn == NULL ? ZV_INVALPARAM : ZV_OK);
}

ZV_API void UnsetDebugCB(void)
{
    atomic_store(&debug_cb, NULL);
    set_status(ZV_OK);
}

ZV_API void SYNOTerminate(void)
{
    pthread_mutex_lock(&lock);
    for (int32_t i = 0; i < input_count; i++) free_input(inputs[i]);
    input_count = 0;
    if (virtual_in.dev != NULL) rtmidi_in_free(virtual_in.dev);
    virtual_in.dev = NULL;
    pthread_mutex_lock(&out_lock);
    for (int32_t i = 0; i < output_count; i++) free_output(outputs[i].dev);
    output_count = 0;
    if (virtual_out != NULL) free_output(virtual_out);
    virtual_out = NULL;
    pthread_mutex_unlock(&out_lock);
    if (in_lister != NULL) rtmidi_in_free(in_lister);
    if (out_lister != NULL) rtmidi_out_free(out_lister);
    in_lister = NULL;
    out_lister = NULL;
    free(inputs);
    free(outputs);
    free(in_names);
    free(out_names);
    inputs = NULL;
    outputs = NULL;
    in_names = NULL;
    out_names = NULL;
    input_cap = output_cap = in_cap = out_cap = in_count = out_count = 0;
    while (names != NULL) {
        name_node *next = names->next;
        free(names);
        names = next;
    }
    initialised = 0;
    snprintf(version_text, sizeof version_text, "ZezeVuredove %d", ZV_VERSION);
    zv_reset_drops();
    pthread_mutex_unlock(&lock);
    SYNOClearReadQueue();
    set_status(ZV_OK);
}
