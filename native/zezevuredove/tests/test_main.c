/* Tests of zezevuredove. "no-server": the message paths and what happens without a backend;
   "jack": devices, sending and receiving through a JACK server (tests/with_jack.sh starts one). */
#define _GNU_SOURCE
#include "zezevuredove.h"

#include <jack/jack.h>

#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

static int failures;

#define CHECK(cond)                                                               \
    do {                                                                          \
        if (!(cond)) {                                                            \
            fprintf(stderr, "%s:%d: check failed: %s\n", __FILE__, __LINE__, #cond); \
            failures++;                                                           \
        }                                                                         \
    } while (0)

#define CHECK_EQ(a, b)                                                                                   \
    do {                                                                                                 \
        long long va_ = (long long)(a), vb_ = (long long)(b);                                            \
        if (va_ != vb_) {                                                                                \
            fprintf(stderr, "%s:%d: %s == %lld, expected %s == %lld\n", __FILE__, __LINE__, #a, va_, #b, vb_); \
            failures++;                                                                                  \
        }                                                                                                \
    } while (0)

static void sleep_ms(int ms)
{
    struct timespec t = { ms / 1000, (long)(ms % 1000) * 1000000L };
    nanosleep(&t, NULL);
}

#define WAIT_FOR(cond)                                            \
    do {                                                          \
        for (int w_ = 0; w_ < 500 && !(cond); w_++) sleep_ms(10); \
    } while (0)

static uint64_t received(int status, int d1, int d2, uint32_t origin)
{
    return (uint64_t)origin | (uint64_t)status << 32 | (uint64_t)d1 << 40 | (uint64_t)d2 << 48;
}

static uint64_t sent(int status, int d1, int d2) { return (uint64_t)status | (uint64_t)d1 << 8 | (uint64_t)d2 << 16; }

static void inject(const char *bytes, int size, int origin) { SYNOTestReceive(bytes, size, origin); }

/* ---- Callback capture -------------------------------------------------------------------------- */

#define CAPTURE 16384
static uint64_t captured[CAPTURE];
static atomic_int captured_count;

static void capture(uint64_t message)
{
    int i = atomic_fetch_add(&captured_count, 1);
    if (i < CAPTURE) captured[i] = message;
}

static atomic_int xruns;
static int on_xrun(void *arg)
{
    (void)arg;
    atomic_fetch_add(&xruns, 1);
    return 0;
}

static atomic_int debug_calls;
static void on_debug(const char *text, int32_t value)
{
    (void)value;
    if (text != NULL) atomic_fetch_add(&debug_calls, 1);
}

/* ---- Without a server ---------------------------------------------------------------------------- */

static void test_packing_and_dropping(void)
{
    SYNOClearReadQueue();
    int sysex0 = SYNODropCount(ZV_DROP_SYSEX), bad0 = SYNODropCount(ZV_DROP_MALFORMED);
    inject("\x93\x3c\x00", 3, 5);                 /* note on, velocity 0 */
    inject("\xc1\x07", 2, 1);                     /* program change */
    inject("\xe0\x00\x40", 3, 0);                 /* pitch wheel */
    inject("\xf8", 1, 2);                         /* clock */
    CHECK_EQ(SYNOSizeReadQueue(), 4);
    CHECK(SYNORead() == received(0x93, 60, 0, 5));
    CHECK(SYNORead() == received(0xC1, 7, 0, 1));
    CHECK(SYNORead() == received(0xE0, 0, 0x40, 0));
    CHECK(SYNORead() == received(0xF8, 0, 0, 2));
    CHECK(SYNORead() == 0);

    /* SysEx cannot be packed; malformed messages of every kind are counted, never queued. */
    inject("\xf0\x7e\x7f\x09\x01\xf7", 6, 0);
    inject("\xf7", 1, 0);
    inject("", 0, 0);
    inject(NULL, 3, 0);
    inject("\x90\x3c", 2, 0);                     /* truncated */
    inject("\x90\x3c\x40\x40", 4, 0);             /* over-long */
    inject("\x3c\x40", 2, 0);                     /* running status */
    inject("\x90\x80\x40", 3, 0);                 /* data byte above 127 */
    inject("\xf4", 1, 0);                         /* undefined */
    inject("\x90\x3c\x40", -5, 0);
    CHECK_EQ(SYNOSizeReadQueue(), 0);
    CHECK_EQ(SYNODropCount(ZV_DROP_SYSEX) - sysex0, 2);
    CHECK_EQ(SYNODropCount(ZV_DROP_MALFORMED) - bad0, 8);
    CHECK_EQ(SYNODropCount(7), -1);
    CHECK_EQ(SYNOLastStatus(), ZV_INVALPARAM);

    /* System messages can be excluded. */
    SYNOExcludeSystemMessage(1);
    inject("\xfe", 1, 0);
    inject("\x80\x3c\x00", 3, 0);
    SYNOExcludeSystemMessage(0);
    CHECK_EQ(SYNOSizeReadQueue(), 1);
    CHECK(SYNORead() == received(0x80, 60, 0, 0));
    SYNOExcludeSystemMessage(2);
    CHECK_EQ(SYNOLastStatus(), ZV_INVALFLAG);
}

static void test_queue_full_and_clear(void)
{
    SYNOClearReadQueue();
    int full0 = SYNODropCount(ZV_DROP_QUEUE_FULL);
    for (int i = 0; i < ZV_QUEUE_CAPACITY + 10; i++) {
        char m[3] = { (char)0x90, (char)(i & 0x7F), 1 };
        inject(m, 3, i);
    }
    CHECK_EQ(SYNOSizeReadQueue(), ZV_QUEUE_CAPACITY);
    CHECK_EQ(SYNODropCount(ZV_DROP_QUEUE_FULL) - full0, 10);
    CHECK(SYNORead() == received(0x90, 0, 1, 0));
    CHECK_EQ(SYNOClearReadQueue(), ZV_QUEUE_CAPACITY - 1);
    CHECK(SYNORead() == 0);
    /* The ring goes on working after wrapping round. */
    for (int round = 0; round < 3; round++) {
        for (int i = 0; i < 3000; i++) inject("\x90\x3c\x40", 3, i);
        int ok = 1;
        for (int i = 0; i < 3000; i++) ok &= SYNORead() == received(0x90, 60, 64, (uint32_t)i);
        CHECK(ok);
    }
}

static void test_callback_mode(void)
{
    SYNOClearReadQueue();
    atomic_store(&captured_count, 0);
    SYNOSetMidiMsgCB(capture);
    inject("\x90\x3c\x40", 3, 3);
    inject("\xf0\x01\xf7", 3, 3);
    SYNOUnsetMidiMsgCB();
    inject("\x80\x3c\x00", 3, 3);
    CHECK_EQ(atomic_load(&captured_count), 1);
    CHECK(captured[0] == received(0x90, 60, 64, 3));
    CHECK_EQ(SYNOSizeReadQueue(), 1);
    SYNOClearReadQueue();
    SYNOSetMidiMsgCB(NULL);
    CHECK_EQ(SYNOLastStatus(), ZV_INVALPARAM);
}

static void test_without_backend(void)
{
    CHECK_EQ(SYNOIVersion(), 12);
    CHECK(strncmp(SYNOVersion(), "ZezeVuredove 12", 15) == 0);
    SYNOInit(1234);
    CHECK_EQ(SYNOLastStatus(), ZV_INVALPARAM);
    SetDebugCB(on_debug);
    SYNOInit(ZV_INIT_CODE);
    CHECK_EQ(SYNOLastStatus(), ZV_NODRIVER);
    CHECK(atomic_load(&debug_calls) > 0);
    UnsetDebugCB();
    CHECK_EQ(SYNOCountInp(), 0);
    CHECK_EQ(SYNOLastStatus(), ZV_DRIVERNOTENABLED);
    CHECK_EQ(SYNOCountOut(), 0);
    CHECK(SYNOGetInpName(0) == NULL);
    CHECK(SYNOGetOutName(-1) == NULL);
    SYNOOpenAllInp();
    CHECK_EQ(SYNOLastStatus(), ZV_DRIVERNOTENABLED);
    SYNOOpenOut(0);
    CHECK_EQ(SYNOLastStatus(), ZV_DRIVERNOTENABLED);
    SYNOWrite(0, sent(0x90, 60, 64));
    CHECK_EQ(SYNOLastStatus(), ZV_BADDEVICEID);
    SYNOOpenVirtualOut("x");
    CHECK_EQ(SYNOLastStatus(), ZV_DRIVERNOTENABLED);
    SYNOTerminate();
}

/* ---- With a JACK server -------------------------------------------------------------------------- */

static int find(const char *(*get)(int32_t), int32_t count, const char *part)
{
    for (int32_t i = 0; i < count; i++) {
        const char *n = get(i);
        if (n != NULL && strstr(n, part) != NULL) return i;
    }
    return -1;
}

static void test_jack_devices(void)
{
    SYNOInit(ZV_INIT_CODE);
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    CHECK(strcasestr(SYNOVersion(), "jack") != NULL);
    SYNOInit(ZV_INIT_CODE);                       /* again: no effect */
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    SYNOClearReadQueue();

    /* Our own device ports are never listed; a virtual output is an input for everyone, us included. */
    int32_t inputs0 = SYNOCountInp();
    CHECK(find(SYNOGetInpName, inputs0, "zvtest-src") < 0);
    SYNOOpenVirtualOut("zvtest-src");
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    int32_t inputs1 = SYNOCountInp();
    CHECK_EQ(inputs1, inputs0 + 1);
    int src = SYNOGetInpOrigin(find(SYNOGetInpName, inputs1, "zvtest-src"));
    CHECK(src >= 0);
    CHECK_EQ(SYNOGetInpOrigin(inputs1), -1);
    CHECK(SYNOGetInpName(inputs1) == NULL);
    CHECK_EQ(SYNOLastStatus(), ZV_BADDEVICEID);

    SYNOOpenAllInp();
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    SYNOOpenAllInp();                            /* open ones stay open */
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    CHECK_EQ(SYNOCountInp(), inputs1);
    sleep_ms(50);
    SYNOWrite(ZV_VIRTUAL_OUTPUT, sent(0x90, 60, 100));
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    WAIT_FOR(SYNOSizeReadQueue() >= 1);
    CHECK(SYNORead() == received(0x90, 60, 100, (uint32_t)src));

    /* Bad sends: not one packable message, or no such output. */
    SYNOWrite(ZV_VIRTUAL_OUTPUT, sent(0xF0, 1, 2));
    CHECK_EQ(SYNOLastStatus(), ZV_INVALPARAM);
    SYNOWrite(ZV_VIRTUAL_OUTPUT, sent(0x90, 200, 1));
    CHECK_EQ(SYNOLastStatus(), ZV_INVALPARAM);
    SYNOWrite(ZV_VIRTUAL_OUTPUT, (uint64_t)1 << 40 | 0x90);
    CHECK_EQ(SYNOLastStatus(), ZV_INVALPARAM);
    SYNOWrite(42, sent(0x90, 60, 1));
    CHECK_EQ(SYNOLastStatus(), ZV_BADDEVICEID);

    /* Callback mode: 10,000 messages in order, none lost, the sender paced to what a period carries. A server
       that misses its deadlines (a busy machine) drops MIDI events itself: such a run is tried again, and only
       a loss without any missed deadline fails. */
    jack_client_t *watcher = jack_client_open("zvtest-xruns", JackNoStartServer, NULL);
    CHECK(watcher != NULL);
    if (watcher != NULL) {
        jack_set_xrun_callback(watcher, on_xrun, NULL);
        jack_activate(watcher);
    }
    int complete = 0;
    for (int attempt = 0; attempt < 4 && !complete; attempt++) {
        atomic_store(&xruns, 0);
        atomic_store(&captured_count, 0);
        SYNOSetMidiMsgCB(capture);
        for (int i = 0, stalled = 0; i < 10000 && !stalled; i++) {
            SYNOWrite(ZV_VIRTUAL_OUTPUT, sent(i % 2 ? 0x80 : 0x90, i % 128, (i / 128) % 128));
            /* A 64-frame period's MIDI buffer holds a few dozen short events: keep at most 16 under way. */
            int w = 0;
            for (; w < 5000 && atomic_load(&captured_count) < i - 15; w++) {
                struct timespec t = { 0, 100000 };
                nanosleep(&t, NULL);
            }
            stalled = w == 5000;
        }
        WAIT_FOR(atomic_load(&captured_count) >= 10000);
        SYNOUnsetMidiMsgCB();
        int n = atomic_load(&captured_count);
        int in_order = 1;
        for (int i = 0; i < 10000 && i < n && in_order; i++) {
            in_order = captured[i] == received(i % 2 ? 0x80 : 0x90, i % 128, (i / 128) % 128, (uint32_t)src);
            if (!in_order && atomic_load(&xruns) == 0) fprintf(stderr, "message %d is %#llx\n", i, (unsigned long long)captured[i]);
        }
        complete = n == 10000 && in_order;
        if (!complete && atomic_load(&xruns) == 0) {
            CHECK_EQ(n, 10000);
            CHECK(in_order);
            break;
        }
        if (!complete) fprintf(stderr, "attempt %d: %d of 10000 arrived, the server missed %d deadlines; again\n", attempt + 1, n, atomic_load(&xruns));
    }
    CHECK(complete);
    if (watcher != NULL) jack_client_close(watcher);
    CHECK_EQ(SYNOSizeReadQueue(), 0);

    /* The source goes away: dropped from the list, said so once, and reading goes on. */
    SYNOCloseVirtualOut();
    CHECK_EQ(SYNOCountInp(), inputs0);
    SYNOOpenAllInp();
    CHECK_EQ(SYNOLastStatus(), ZV_BADDEVICEID);
    SYNOOpenAllInp();
    CHECK_EQ(SYNOLastStatus(), ZV_OK);

    /* Outputs: a virtual input is an output for everyone; what we send it comes back. */
    int32_t outs0 = SYNOCountOut();
    SYNOOpenVirtualInp("zvtest-sink");
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    int32_t outs1 = SYNOCountOut();
    CHECK_EQ(outs1, outs0 + 1);
    int sink = find(SYNOGetOutName, outs1, "zvtest-sink");
    CHECK(sink >= 0);
    SYNOOpenOut(outs1);
    CHECK_EQ(SYNOLastStatus(), ZV_BADDEVICEID);
    SYNOOpenOut(sink);
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    sleep_ms(50);
    SYNOWrite(sink, sent(0xB2, 7, 99));
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    WAIT_FOR(SYNOSizeReadQueue() >= 1);
    CHECK(SYNORead() == received(0xB2, 7, 99, ZV_ORIGIN_VIRTUAL));
    SYNOCloseOut(sink);
    CHECK_EQ(SYNOLastStatus(), ZV_OK);
    SYNOWrite(sink, sent(0xB2, 7, 99));
    CHECK_EQ(SYNOLastStatus(), ZV_BADDEVICEID);

    /* An open output whose port goes away is closed at the next list. */
    SYNOOpenOut(sink);
    SYNOCloseVirtualInp();
    CHECK_EQ(SYNOCountOut(), outs0);
    SYNOWrite(sink, sent(0x90, 1, 1));
    CHECK_EQ(SYNOLastStatus(), ZV_BADDEVICEID);

    SYNOCloseAllInp();
    SYNOTerminate();
    CHECK_EQ(SYNOCountInp(), 0);
    CHECK_EQ(SYNOLastStatus(), ZV_DRIVERNOTENABLED);
}

int main(int argc, char **argv)
{
    const char *mode = argc > 1 ? argv[1] : "no-server";
    test_packing_and_dropping();
    test_queue_full_and_clear();
    test_callback_mode();
    if (strcmp(mode, "jack") == 0) test_jack_devices();
    else test_without_backend();
    if (failures) fprintf(stderr, "%d check(s) failed\n", failures);
    else printf("zezevuredove %s: all checks passed\n", mode);
    return failures ? 1 : 0;
}
