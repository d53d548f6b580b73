/* The entry points of libgame; see game.h. */
#include "game.h"

#include "key_table.h"
#include "last_error.h"
#include "sealing.h"
#include "thread_text.h"

#include <limits.h>
#include <stddef.h>

#include <openssl/crypto.h>

/* The extra information: eight characters of text, the four bytes they decode to. */
#define EX_INFO_SIZE 8
#define EX_INFO_BYTES (EX_INFO_SIZE / 2)

static const char hex_digits[] = "0123456789ABCDEF";

static int check_key_index(int index)
{
    if (index < 0 || index >= GAME_KEY_COUNT)
        return game_fail(GAME_ERR_ARGUMENT, "key index %d is outside 0 to %d", index, GAME_KEY_COUNT - 1);
    return GAME_OK;
}

/* "AFC5", the key index as two digits, "00": the same eight characters an envelope begins with. */
static void write_ex_info(char *text, int key_index)
{
    text[0] = 'A';
    text[1] = 'F';
    text[2] = 'C';
    text[3] = '5';
    text[4] = hex_digits[key_index >> 4];
    text[5] = hex_digits[key_index & 0xF];
    text[6] = '0';
    text[7] = '0';
}

/* Upper-case digits, two per byte, then a NUL; written without a table so the loop vectorises. */
static void spell_out(char *restrict digits, const unsigned char *restrict bytes, size_t length)
{
    for (size_t i = 0; i < length; i++)
    {
        unsigned char high = bytes[i] >> 4;
        unsigned char low = bytes[i] & 0xF;
        digits[2 * i] = (char)(high + (high < 10 ? '0' : 'A' - 10));
        digits[2 * i + 1] = (char)(low + (low < 10 ? '0' : 'A' - 10));
    }
    digits[2 * length] = '\0';
}

GAME_API int Game_SetKeyFile(const char *path)
{
    game_clear_error();
    if (path == NULL || path[0] == '\0')
        return game_fail(GAME_ERR_ARGUMENT, "no key file path");
    return key_table_load(path);
}

GAME_API const char *Game_LastError(void)
{
    return game_last_error();
}

GAME_API const char *Package_Veltra(const unsigned char *szBuff, int iBufferLen, int iKeyIndex, int bInsterExInfo)
{
    game_clear_error();
    if (iBufferLen < 0 || (szBuff == NULL && iBufferLen > 0))
    {
        game_fail(GAME_ERR_ARGUMENT, "no buffer of %d bytes", iBufferLen);
        return NULL;
    }
    if (iBufferLen > INT_MAX - GAME_SEAL_OVERHEAD)
    {
        game_fail(GAME_ERR_ARGUMENT, "a buffer of %d bytes is too long to seal", iBufferLen);
        return NULL;
    }
    unsigned char key[GAME_KEY_SIZE];
    if (check_key_index(iKeyIndex) != GAME_OK || key_table_copy(iKeyIndex, key) != GAME_OK)
        return NULL;

    /* One buffer of this thread: the text, then the sealed bytes it spells out. */
    size_t sealed_length = (size_t)iBufferLen + GAME_SEAL_OVERHEAD;
    size_t prefix = bInsterExInfo ? EX_INFO_SIZE : 0;
    size_t text_size = prefix + 2 * sealed_length + 1;
    char *text = thread_text_reserve(text_size + sealed_length);
    unsigned char *sealed = (unsigned char *)text + text_size;
    int result = text == NULL ? game_fail(GAME_ERR_CIPHER, "no memory for %zu digits", 2 * sealed_length)
                              : seal_payload(key, iKeyIndex, szBuff, iBufferLen, sealed);
    OPENSSL_cleanse(key, sizeof key);
    if (result != GAME_OK)
        return NULL;
    if (prefix)
        write_ex_info(text, iKeyIndex);
    spell_out(text + prefix, sealed, sealed_length);
    return text;
}

/* True when in begins with the marker Package_Veltra puts before a payload with extra information: AF C5 <key index> 00. */
static int has_ex_info(const unsigned char *in, int length, int key_index)
{
    return length >= EX_INFO_BYTES + GAME_SEAL_OVERHEAD && in[0] == 0xAF && in[1] == 0xC5 && in[2] == (unsigned char)key_index && in[3] == 0;
}

/* Opens one sealed payload into out, whose capacity is *out_length; on success *out_length is the plain length. */
static int open_into(const unsigned char key[GAME_KEY_SIZE], int key_index, const unsigned char *in, int length, unsigned char *out, int *out_length)
{
    if (length < GAME_SEAL_OVERHEAD)
        return game_fail(GAME_ERR_TOO_SHORT, "%d bytes are too few for a sealed payload (at least %d)", length, GAME_SEAL_OVERHEAD);
    int plain_length = length - GAME_SEAL_OVERHEAD;
    if (*out_length < plain_length || (out == NULL && plain_length > 0))
        return game_fail(GAME_ERR_CAPACITY, "the output holds %d bytes, the payload needs %d", out == NULL ? 0 : *out_length, plain_length);
    int result = open_payload(key, key_index, in, length, out);
    if (result == GAME_OK)
        *out_length = plain_length;
    return result;
}

GAME_API int AES_Decrypt(const unsigned char *szIn, int iInLen, unsigned char *szOut, int *iOutLen, int iKeyIndex)
{
    game_clear_error();
    if (szIn == NULL || iInLen < 0 || iOutLen == NULL)
        return game_fail(GAME_ERR_ARGUMENT, "no input or no output length");
    if (check_key_index(iKeyIndex) != GAME_OK)
        return GAME_ERR_ARGUMENT;

    unsigned char key[GAME_KEY_SIZE];
    int result = key_table_copy(iKeyIndex, key);
    if (result == GAME_OK)
    {
        /* Both forms Package_Veltra makes open here. A plain payload's random nonce may begin like the
           marker, so one that does not open behind the marker is tried whole; the tag decides. */
        result = GAME_ERR_REFUSED;
        if (has_ex_info(szIn, iInLen, iKeyIndex))
            result = open_into(key, iKeyIndex, szIn + EX_INFO_BYTES, iInLen - EX_INFO_BYTES, szOut, iOutLen);
        if (result == GAME_ERR_REFUSED)
            result = open_into(key, iKeyIndex, szIn, iInLen, szOut, iOutLen);
    }
    OPENSSL_cleanse(key, sizeof key);
    return result;
}
