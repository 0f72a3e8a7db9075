/* Tests of sf3enc: a tone encodes to one Ogg stream that ends on its last page; bad arguments are refused. */
#include "sf3enc.h"

#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static int failures;

#define CHECK(cond)                                                      \
    do {                                                                 \
        if (!(cond)) {                                                   \
            fprintf(stderr, "%s:%d: failed: %s\n", __FILE__, __LINE__, #cond); \
            failures++;                                                  \
        }                                                                \
    } while (0)

static void test_tone_encodes_to_one_ended_stream(void)
{
    enum { frames = 22050 };
    int16_t *points = malloc(sizeof(int16_t) * frames);
    for (int i = 0; i < frames; i++)
        points[i] = (int16_t)(12000.0 * sin(2.0 * 3.14159265358979 * 441.0 * i / 22050.0));
    uint8_t *out = NULL;
    int64_t length = 0;
    CHECK(sf3enc_encode_mono16(points, frames, 22050, 0.4f, 7, &out, &length) == SF3ENC_OK);
    CHECK(out != NULL && length > 4000 && length < 2 * frames);
    if (out && length > 27) {
        CHECK(memcmp(out, "OggS", 4) == 0);
        /* The last page carries the end-of-stream flag and the stream's length as its granule position. */
        int64_t last = -1;
        for (int64_t i = length - 27; i >= 0; i--)
            if (memcmp(out + i, "OggS", 4) == 0) {
                last = i;
                break;
            }
        CHECK(last > 0);
        if (last > 0) {
            CHECK((out[last + 5] & 4) != 0);
            int64_t granule = 0;
            for (int k = 7; k >= 0; k--)
                granule = (granule << 8) | out[last + 6 + k];
            CHECK(granule == frames);
        }
    }
    sf3enc_free(out);
    free(points);
}

static void test_bad_arguments_are_refused(void)
{
    int16_t points[16] = {0};
    uint8_t *out = (uint8_t *)1;
    int64_t length = 5;
    CHECK(sf3enc_encode_mono16(NULL, 16, 22050, 0.4f, 1, &out, &length) == SF3ENC_ERROR_ARGUMENT);
    CHECK(out == NULL && length == 0);
    CHECK(sf3enc_encode_mono16(points, 0, 22050, 0.4f, 1, &out, &length) == SF3ENC_ERROR_ARGUMENT);
    CHECK(sf3enc_encode_mono16(points, 16, 0, 0.4f, 1, &out, &length) == SF3ENC_ERROR_ARGUMENT);
    CHECK(sf3enc_encode_mono16(points, 16, 22050, 0.4f, 1, NULL, &length) == SF3ENC_ERROR_ARGUMENT);
    sf3enc_free(NULL);
}

int main(void)
{
    test_tone_encodes_to_one_ended_stream();
    test_bad_arguments_are_refused();
    if (failures == 0)
        printf("sf3enc tests: all passed\n");
    return failures == 0 ? 0 : 1;
}
