/*
 * libgame: the payload cipher of the game client.
 *
 * Payloads are sealed with AES-256-GCM under one of 256 numbered keys. The key table is read
 * from a key file whose path the caller gives once with Game_SetKeyFile before the first
 * Package_Veltra or AES_Decrypt; when that file does not exist yet, a fresh table of random
 * keys is written there, readable and writable by its owner only. No key is built into the
 * library.
 *
 * Key file: the 8 ASCII bytes "VELTRAK1", then 256 keys of 32 bytes each, key 0 first
 * (8200 bytes in all).
 *
 * Sealed payload (what Package_Veltra's hex text decodes to, and what AES_Decrypt takes):
 * a random 12-byte nonce, the ciphertext (as long as the plain payload), the 16-byte tag.
 * The key index, as one byte, is the associated data, so a payload opens only under the
 * index it was sealed with.
 *
 * Every entry point may be called from any thread.
 */
#ifndef GAME_H
#define GAME_H

#ifdef __cplusplus
extern "C" {
#endif

#if defined(_WIN32)
#define GAME_API __declspec(dllexport)
#else
#define GAME_API __attribute__((visibility("default")))
#endif

/* Key indexes run from 0 to GAME_KEY_COUNT - 1 (two hexadecimal digits). */
#define GAME_KEY_COUNT 256
#define GAME_KEY_SIZE 32
#define GAME_NONCE_SIZE 12
#define GAME_TAG_SIZE 16
/* Bytes a sealed payload adds to the plain one. */
#define GAME_SEAL_OVERHEAD (GAME_NONCE_SIZE + GAME_TAG_SIZE)

/* Results of AES_Decrypt and Game_SetKeyFile. */
#define GAME_OK 0
#define GAME_ERR_ARGUMENT 1   /* a null pointer, a negative length or a key index out of range */
#define GAME_ERR_NO_KEYS 2    /* Game_SetKeyFile was not called, or failed */
#define GAME_ERR_KEY_FILE 3   /* the key file cannot be read, made or is malformed */
#define GAME_ERR_TOO_SHORT 4  /* the input is shorter than nonce and tag */
#define GAME_ERR_CAPACITY 5   /* the output buffer cannot hold the plain payload */
#define GAME_ERR_REFUSED 6    /* the tag check failed: tampered, truncated or another key index */
#define GAME_ERR_CIPHER 7     /* the cipher itself failed */

/*
 * Names the key file and reads its table (making the file first when it does not exist).
 * Later calls replace the table. Returns GAME_OK, or GAME_ERR_ARGUMENT for a null path and
 * GAME_ERR_KEY_FILE with the reason in Game_LastError.
 */
GAME_API int Game_SetKeyFile(const char *path);

/*
 * Why the last failed call on this thread failed, as a NUL-terminated text; empty when
 * nothing failed yet. The text lives until the next call on the same thread.
 */
GAME_API const char *Game_LastError(void);

/*
 * Seals iBufferLen bytes at szBuff under key iKeyIndex and returns the sealed payload as
 * upper-case hexadecimal digits, NUL-terminated. szBuff may be null when iBufferLen is 0.
 *
 * bInsterExInfo (0 or 1): when 1, the text starts with the eight characters "AFC5", the key
 * index as two upper-case hexadecimal digits and "00", followed by the sealed payload's digits.
 * Those eight characters are themselves hexadecimal, so the bytes the text decodes to begin
 * with the marker AF C5 <key index> 00, which tells the receiver the key to open the rest with.
 *
 * The text lives in a buffer of this thread, valid until the next Package_Veltra call on the
 * same thread and released when the thread ends; the caller copies it and never frees it.
 * Returns null on failure (reason in Game_LastError).
 */
GAME_API const char *Package_Veltra(const unsigned char *szBuff, int iBufferLen, int iKeyIndex, int bInsterExInfo);

/*
 * Opens the sealed payload of iInLen bytes at szIn under key iKeyIndex into szOut: the bytes
 * Package_Veltra's text decodes to, with or without the extra information (a payload that begins
 * with AF C5 <iKeyIndex> 00 is opened behind those four bytes, and whole when it does not open
 * there). On entry *iOutLen holds the capacity of szOut; on success it holds the number of plain
 * bytes written. Returns GAME_OK or one of the errors above (reason in
 * Game_LastError); on failure *iOutLen is left alone and nothing of the plain payload stays
 * in szOut.
 */
GAME_API int AES_Decrypt(const unsigned char *szIn, int iInLen, unsigned char *szOut, int *iOutLen, int iKeyIndex);

#ifdef __cplusplus
}
#endif

#endif
