#include "sealing.h"

#include "last_error.h"

#include <pthread.h>

#include <openssl/crypto.h>
#include <openssl/evp.h>
#include <openssl/rand.h>

static const EVP_CIPHER *gcm;
static pthread_once_t gcm_once = PTHREAD_ONCE_INIT;

/* Fetched once: looking the cipher up again on every call costs as much as sealing a small payload. */
static void fetch_gcm(void)
{
#if OPENSSL_VERSION_NUMBER >= 0x30000000L
    gcm = EVP_CIPHER_fetch(NULL, "AES-256-GCM", NULL);
#endif
    if (gcm == NULL)
        gcm = EVP_aes_256_gcm();
}

static const EVP_CIPHER *aes_256_gcm(void)
{
    pthread_once(&gcm_once, fetch_gcm);
    return gcm;
}

int seal_payload(const unsigned char key[GAME_KEY_SIZE], int key_index, const unsigned char *plain, int length, unsigned char *sealed)
{
    unsigned char *nonce = sealed;
    unsigned char *cipher = sealed + GAME_NONCE_SIZE;
    unsigned char *tag = cipher + length;
    unsigned char associated = (unsigned char)key_index;
    if (RAND_bytes(nonce, GAME_NONCE_SIZE) != 1)
        return game_fail(GAME_ERR_CIPHER, "no random nonce");

    EVP_CIPHER_CTX *context = EVP_CIPHER_CTX_new();
    int written;
    int ok = context != NULL
          && EVP_EncryptInit_ex(context, aes_256_gcm(), NULL, key, nonce) == 1
          && EVP_EncryptUpdate(context, NULL, &written, &associated, 1) == 1
          && (length == 0 || EVP_EncryptUpdate(context, cipher, &written, plain, length) == 1)
          && EVP_EncryptFinal_ex(context, tag, &written) == 1
          && EVP_CIPHER_CTX_ctrl(context, EVP_CTRL_GCM_GET_TAG, GAME_TAG_SIZE, tag) == 1;
    EVP_CIPHER_CTX_free(context);
    return ok ? GAME_OK : game_fail(GAME_ERR_CIPHER, "the cipher failed while sealing");
}

int open_payload(const unsigned char key[GAME_KEY_SIZE], int key_index, const unsigned char *sealed, int length, unsigned char *plain)
{
    const unsigned char *nonce = sealed;
    const unsigned char *cipher = sealed + GAME_NONCE_SIZE;
    int plain_length = length - GAME_SEAL_OVERHEAD;
    unsigned char tag[GAME_TAG_SIZE];
    unsigned char associated = (unsigned char)key_index;
    for (int i = 0; i < GAME_TAG_SIZE; i++)
        tag[i] = cipher[plain_length + i];

    EVP_CIPHER_CTX *context = EVP_CIPHER_CTX_new();
    int written;
    int ready = context != NULL
             && EVP_DecryptInit_ex(context, aes_256_gcm(), NULL, key, nonce) == 1
             && EVP_CIPHER_CTX_ctrl(context, EVP_CTRL_GCM_SET_TAG, GAME_TAG_SIZE, tag) == 1
             && EVP_DecryptUpdate(context, NULL, &written, &associated, 1) == 1
             && (plain_length == 0 || EVP_DecryptUpdate(context, plain, &written, cipher, plain_length) == 1);
    /* The tag is checked only here; until then plain holds bytes nobody vouched for. */
    unsigned char nothing[GAME_TAG_SIZE]; /* GCM's final step writes no bytes */
    int accepted = ready && EVP_DecryptFinal_ex(context, nothing, &written) == 1;
    EVP_CIPHER_CTX_free(context);
    if (accepted)
        return GAME_OK;
    OPENSSL_cleanse(plain, plain_length);
    return ready ? game_fail(GAME_ERR_REFUSED, "the payload was refused: tampered, truncated or sealed under another key index")
                 : game_fail(GAME_ERR_CIPHER, "the cipher failed while opening");
}
