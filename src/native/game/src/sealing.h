/* AES-256-GCM over whole buffers: nonce, ciphertext, tag; the key index is the associated data. */
#ifndef GAME_SEALING_H
#define GAME_SEALING_H

#include "game.h"

/* Writes length + GAME_SEAL_OVERHEAD bytes to sealed. */
int seal_payload(const unsigned char key[GAME_KEY_SIZE], int key_index, const unsigned char *plain, int length, unsigned char *sealed);

/* Writes length - GAME_SEAL_OVERHEAD bytes to plain; on a refused tag they are wiped again. */
int open_payload(const unsigned char key[GAME_KEY_SIZE], int key_index, const unsigned char *sealed, int length, unsigned char *plain);

#endif
