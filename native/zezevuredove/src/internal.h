/* Shared between the library's sources; not part of its interface. */
#ifndef ZV_INTERNAL_H
#define ZV_INTERNAL_H

#include "zezevuredove.h"

#include <stdatomic.h>
#include <stddef.h>
#include <stdint.h>

/* The status of the last control function. */
extern atomic_int zv_status;

/* The bytes a message with this status byte takes, 0 when it cannot be packed (SysEx, undefined, data). */
int zv_message_length(unsigned char status);

/* Packs bytes into the received form, or answers 0 with the reason in *drop (ZV_DROP_*). */
uint64_t zv_pack_received(const unsigned char *bytes, size_t size, uint32_t origin, int *drop);

/* Unpacks the sent form into bytes (3 at most); answers the length, 0 when it is not one packable message. */
int zv_unpack_sent(uint64_t message, unsigned char bytes[3]);

/* A received message from any input thread: to the callback, or to the queue (counted when it is full). */
void zv_receive(const unsigned char *bytes, size_t size, uint32_t origin);

/* The lock-free read queue (many producers, any consumer). */
int zv_queue_push(uint64_t value);
uint64_t zv_queue_pop(void);
int32_t zv_queue_size(void);

/* Drop counters. */
void zv_count_drop(int reason);
void zv_reset_drops(void);

#endif
