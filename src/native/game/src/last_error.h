/* Why the last failed call on this thread failed. */
#ifndef GAME_LAST_ERROR_H
#define GAME_LAST_ERROR_H

/* Records the reason (printf format) and returns code, so a failure reads `return fail(...)`. */
int game_fail(int code, const char *format, ...) __attribute__((format(printf, 2, 3)));

void game_clear_error(void);

const char *game_last_error(void);

#endif
