/* Callback backends and the registration of the host's entry points. */
#include "internal.h"

#include <stdlib.h>

_Atomic(O_OnAudioDataFn) ot_onAudioData;
_Atomic(O_OnErrorCloseFn) ot_onErrorBeforeClose;
_Atomic(O_OnErrorCloseFn) ot_onErrorAfterClose;
_Atomic(O_OnErrorFn) ot_onError;
static atomic_int backendKind;

int32_t O_AudioStreamCallbackBackend_initialize(int32_t kind, O_OnAudioDataFn onAudioData,
    O_OnErrorCloseFn onErrorBeforeClose, O_OnErrorCloseFn onErrorAfterClose, O_OnErrorFn onError)
{
    if (!onAudioData || !onErrorBeforeClose || !onErrorAfterClose || !onError) return O_ERROR_NULL;
    atomic_store(&backendKind, kind);
    atomic_store(&ot_onAudioData, onAudioData);
    atomic_store(&ot_onErrorBeforeClose, onErrorBeforeClose);
    atomic_store(&ot_onErrorAfterClose, onErrorAfterClose);
    atomic_store(&ot_onError, onError);
    return O_OK;
}

void ot_backend_retain(ot_backend *b)
{
    if (b) atomic_fetch_add(&b->refs, 1);
}

void ot_backend_release(ot_backend *b)
{
    if (b && atomic_fetch_sub(&b->refs, 1) == 1) {
        b->magic = OT_MAGIC_DEAD;
        free(b);
    }
}

intptr_t ot_backend_handle(const ot_backend *b)
{
    return b ? atomic_load(&b->handle) : 0;
}

static ot_backend *backend_new(uint32_t magic)
{
    ot_backend *b = calloc(1, sizeof(ot_backend));
    if (!b) return NULL;
    b->magic = magic;
    atomic_init(&b->refs, 1);
    atomic_init(&b->handle, 0);
    return b;
}

static void backend_delete(ot_backend *b, uint32_t magic)
{
    if (!b || b->magic != magic) return;
    /* A late callback through a stream that still refers to it carries no handle. */
    atomic_store(&b->handle, 0);
    ot_backend_release(b);
}

static void backend_set(ot_backend *b, uint32_t magic, intptr_t handle)
{
    if (b && b->magic == magic) atomic_store(&b->handle, handle);
}

O_AudioStreamDataCallbackBackend *O_AudioStreamDataCallbackBackend_new(void)
{
    return (O_AudioStreamDataCallbackBackend *)backend_new(OT_MAGIC_DATA_BACKEND);
}

void O_AudioStreamDataCallbackBackend_delete(O_AudioStreamDataCallbackBackend *backend)
{
    backend_delete((ot_backend *)backend, OT_MAGIC_DATA_BACKEND);
}

void O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(O_AudioStreamDataCallbackBackend *backend, intptr_t handle)
{
    backend_set((ot_backend *)backend, OT_MAGIC_DATA_BACKEND, handle);
}

O_AudioStreamErrorCallbackBackend *O_AudioStreamErrorCallbackBackend_new(void)
{
    return (O_AudioStreamErrorCallbackBackend *)backend_new(OT_MAGIC_ERROR_BACKEND);
}

void O_AudioStreamErrorCallbackBackend_delete(O_AudioStreamErrorCallbackBackend *backend)
{
    backend_delete((ot_backend *)backend, OT_MAGIC_ERROR_BACKEND);
}

void O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle(O_AudioStreamErrorCallbackBackend *backend, intptr_t handle)
{
    backend_set((ot_backend *)backend, OT_MAGIC_ERROR_BACKEND, handle);
}
