/* The entry points of libgame; see game.h. */
#include "game.h"

#include "key_table.h"
#include "last_error.h"
#include "sealing.h"
#include "thread_text.h"

#include <limits.h>
#include <stddef.h>

#include <openssl/crypto.h>

#define EX_INFO_SIZE 8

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

GAME_API int AES_Decrypt(const unsigned char *szIn, int iInLen, unsigned char *szOut, int *iOutLen, int iKeyIndex)
{
    game_clear_error();
    if (szIn == NULL || iInLen < 0 || iOutLen == NULL)
        return game_fail(GAME_ERR_ARGUMENT, "no input or no output length");
    if (check_key_index(iKeyIndex) != GAME_OK)
        return GAME_ERR_ARGUMENT;
    if (iInLen < GAME_SEAL_OVERHEAD)
        return game_fail(GAME_ERR_TOO_SHORT, "%d bytes are too few for a sealed payload (at least %d)", iInLen, GAME_SEAL_OVERHEAD);
    int plain_length = iInLen - GAME_SEAL_OVERHEAD;
    if (*iOutLen < plain_length || (szOut == NULL && plain_length > 0))
        return game_fail(GAME_ERR_CAPACITY, "the output holds %d bytes, the payload needs %d", szOut == NULL ? 0 : *iOutLen, plain_length);

    unsigned char key[GAME_KEY_SIZE];
    int result = key_table_copy(iKeyIndex, key);
    if (result == GAME_OK)
        result = open_payload(key, iKeyIndex, szIn, iInLen, szOut);
    OPENSSL_cleanse(key, sizeof key);
    if (result == GAME_OK)
        *iOutLen = plain_length;
    return result;
}
