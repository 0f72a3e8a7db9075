#include "sf3enc.h"

#include <stdlib.h>
#include <string.h>
#include <vorbis/vorbisenc.h>

/* A growing byte buffer for the stream's pages. */
typedef struct {
    uint8_t *data;
    size_t length;
    size_t capacity;
    int failed;
} buffer;

static void append(buffer *b, const unsigned char *bytes, long count)
{
    if (b->failed || count <= 0)
        return;
    if (b->length + (size_t)count > b->capacity) {
        size_t capacity = b->capacity ? b->capacity : 4096;
        while (capacity < b->length + (size_t)count)
            capacity *= 2;
        uint8_t *grown = realloc(b->data, capacity);
        if (!grown) {
            b->failed = 1;
            return;
        }
        b->data = grown;
        b->capacity = capacity;
    }
    memcpy(b->data + b->length, bytes, (size_t)count);
    b->length += (size_t)count;
}

static void append_page(buffer *b, const ogg_page *page)
{
    append(b, page->header, page->header_len);
    append(b, page->body, page->body_len);
}

/* Moves every block the analysis has ready through the encoder and every full page into the buffer. */
static void drain(vorbis_dsp_state *dsp, vorbis_block *block, ogg_stream_state *stream, buffer *b)
{
    ogg_packet packet;
    ogg_page page;
    while (vorbis_analysis_blockout(dsp, block) == 1) {
        vorbis_analysis(block, NULL);
        vorbis_bitrate_addblock(block);
        while (vorbis_bitrate_flushpacket(dsp, &packet)) {
            ogg_stream_packetin(stream, &packet);
            while (ogg_stream_pageout(stream, &page))
                append_page(b, &page);
        }
    }
}

int32_t sf3enc_encode_mono16(const int16_t *points, int64_t frames, int32_t rate, float quality, uint32_t serial,
                             uint8_t **out, int64_t *out_length)
{
    if (out)
        *out = NULL;
    if (out_length)
        *out_length = 0;
    if (!points || !out || !out_length || frames <= 0 || rate < 1 || rate > 200000)
        return SF3ENC_ERROR_ARGUMENT;

    vorbis_info info;
    vorbis_info_init(&info);
    if (vorbis_encode_init_vbr(&info, 1, rate, quality) != 0) {
        vorbis_info_clear(&info);
        return SF3ENC_ERROR_SETUP;
    }
    vorbis_comment comment;
    vorbis_comment_init(&comment);
    vorbis_dsp_state dsp;
    vorbis_block block;
    ogg_stream_state stream;
    vorbis_analysis_init(&dsp, &info);
    vorbis_block_init(&dsp, &block);
    ogg_stream_init(&stream, (int)serial);

    buffer b = {0};
    ogg_packet id, comments, codebooks;
    ogg_page page;
    vorbis_analysis_headerout(&dsp, &comment, &id, &comments, &codebooks);
    ogg_stream_packetin(&stream, &id);
    ogg_stream_packetin(&stream, &comments);
    ogg_stream_packetin(&stream, &codebooks);
    /* The headers end their own page, as the format asks. */
    while (ogg_stream_flush(&stream, &page))
        append_page(&b, &page);

    const int64_t chunk = 4096;
    for (int64_t done = 0; done < frames && !b.failed; done += chunk) {
        int n = (int)(frames - done < chunk ? frames - done : chunk);
        float **input = vorbis_analysis_buffer(&dsp, n);
        for (int i = 0; i < n; i++)
            input[0][i] = (float)points[done + i] / 32768.0f;
        vorbis_analysis_wrote(&dsp, n);
        drain(&dsp, &block, &stream, &b);
    }
    vorbis_analysis_wrote(&dsp, 0);
    drain(&dsp, &block, &stream, &b);
    while (ogg_stream_flush(&stream, &page))
        append_page(&b, &page);

    ogg_stream_clear(&stream);
    vorbis_block_clear(&block);
    vorbis_dsp_clear(&dsp);
    vorbis_comment_clear(&comment);
    vorbis_info_clear(&info);
    if (b.failed) {
        free(b.data);
        return SF3ENC_ERROR_MEMORY;
    }
    *out = b.data;
    *out_length = (int64_t)b.length;
    return SF3ENC_OK;
}

void sf3enc_free(uint8_t *data)
{
    free(data);
}
