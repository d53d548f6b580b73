/* The buffer of this thread that returned texts live in until the next call. */
#ifndef GAME_THREAD_TEXT_H
#define GAME_THREAD_TEXT_H

#include <stddef.h>

/* A buffer of at least size bytes, owned by the calling thread; null when memory runs out. */
char *thread_text_reserve(size_t size);

#endif
