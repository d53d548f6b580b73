/* The process's key table, read from (or first written to) the key file. */
#ifndef GAME_KEY_TABLE_H
#define GAME_KEY_TABLE_H

#include "game.h"

/* Reads the table from path, making the file with fresh random keys when it does not exist. */
int key_table_load(const char *path);

/* Copies key index into key; GAME_ERR_NO_KEYS when no table was loaded. */
int key_table_copy(int index, unsigned char key[GAME_KEY_SIZE]);

#endif
