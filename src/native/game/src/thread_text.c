#include "thread_text.h"

#include <pthread.h>
#include <stdlib.h>

struct thread_text
{
    char *data;
    size_t capacity;
};

static pthread_key_t text_key;
static pthread_once_t text_key_once = PTHREAD_ONCE_INIT;
static int text_key_ready;

/* Runs when a thread that used the buffer ends. */
static void release_text(void *value)
{
    struct thread_text *text = value;
    free(text->data);
    free(text);
}

static void make_text_key(void)
{
    text_key_ready = pthread_key_create(&text_key, release_text) == 0;
}

char *thread_text_reserve(size_t size)
{
    pthread_once(&text_key_once, make_text_key);
    if (!text_key_ready)
        return NULL;
    struct thread_text *text = pthread_getspecific(text_key);
    if (text == NULL)
    {
        text = calloc(1, sizeof *text);
        if (text == NULL || pthread_setspecific(text_key, text) != 0)
        {
            free(text);
            return NULL;
        }
    }
    if (text->capacity < size)
    {
        char *grown = realloc(text->data, size);
        if (grown == NULL)
            return NULL;
        text->data = grown;
        text->capacity = size;
    }
    return text->data;
}
