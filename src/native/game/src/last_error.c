#include "last_error.h"

#include <stdarg.h>
#include <stdio.h>

/* A fixed array per thread: nothing to allocate, nothing to release when the thread ends. */
static _Thread_local char last_error[512];

int game_fail(int code, const char *format, ...)
{
    va_list args;
    va_start(args, format);
    vsnprintf(last_error, sizeof last_error, format, args);
    va_end(args);
    return code;
}

void game_clear_error(void)
{
    last_error[0] = '\0';
}

const char *game_last_error(void)
{
    return last_error;
}
