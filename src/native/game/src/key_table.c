#include "key_table.h"

#include "last_error.h"

#include <errno.h>
#include <fcntl.h>
#include <limits.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

#include <openssl/crypto.h>
#include <openssl/rand.h>

#define KEY_FILE_MAGIC "VELTRAK1"
#define KEY_FILE_MAGIC_SIZE 8
#define KEY_FILE_SIZE (KEY_FILE_MAGIC_SIZE + GAME_KEY_COUNT * GAME_KEY_SIZE)

static pthread_mutex_t table_lock = PTHREAD_MUTEX_INITIALIZER;
static unsigned char table[GAME_KEY_COUNT][GAME_KEY_SIZE];
static int table_loaded;

__attribute__((destructor)) static void forget_keys(void)
{
    OPENSSL_cleanse(table, sizeof table);
}

static int read_all(int fd, unsigned char *buffer, size_t size)
{
    size_t done = 0;
    errno = 0;
    while (done < size)
    {
        ssize_t got = read(fd, buffer + done, size - done);
        if (got < 0 && errno == EINTR)
            continue;
        if (got <= 0)
            return -1;
        done += (size_t)got;
    }
    return 0;
}

static int write_all(int fd, const unsigned char *buffer, size_t size)
{
    size_t done = 0;
    while (done < size)
    {
        ssize_t put = write(fd, buffer + done, size - done);
        if (put < 0 && errno == EINTR)
            continue;
        if (put <= 0)
            return -1;
        done += (size_t)put;
    }
    return 0;
}

/*
 * Reads the file's content into image; ENOENT is returned as such so the caller can make one.
 * Like a private key, the file must be a regular file of its own (not a link to one elsewhere)
 * that neither group nor others may use. It is opened without waiting, so a FIFO or a device in
 * its place is refused instead of holding the caller, and never more than its fixed size is read.
 */
static int read_key_file(const char *path, unsigned char image[KEY_FILE_SIZE], int *missing)
{
    *missing = 0;
    int fd = open(path, O_RDONLY | O_CLOEXEC | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY);
    if (fd < 0)
    {
        if (errno == ENOENT)
        {
            *missing = 1;
            return GAME_ERR_KEY_FILE;
        }
        if (errno == ELOOP)
            return game_fail(GAME_ERR_KEY_FILE, "key file '%s' is a symbolic link; give the file itself", path);
        return game_fail(GAME_ERR_KEY_FILE, "key file '%s' cannot be opened: %s", path, strerror(errno));
    }
    struct stat facts;
    int result = GAME_OK;
    if (fstat(fd, &facts) != 0)
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' cannot be examined: %s", path, strerror(errno));
    else if (!S_ISREG(facts.st_mode))
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' is not a regular file", path);
    else if ((facts.st_mode & (S_IRWXG | S_IRWXO)) != 0)
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' may be used by group or others (mode %03o); allow its owner only (chmod 600)", path,
                           (unsigned)(facts.st_mode & 0777));
    else if (facts.st_size != KEY_FILE_SIZE)
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' holds %lld bytes, not %d", path, (long long)facts.st_size, KEY_FILE_SIZE);
    else if (read_all(fd, image, KEY_FILE_SIZE) != 0)
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' cannot be read: %s", path, errno ? strerror(errno) : "it is shorter than it claims");
    else if (memcmp(image, KEY_FILE_MAGIC, KEY_FILE_MAGIC_SIZE) != 0)
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' does not begin with \"" KEY_FILE_MAGIC "\"", path);
    close(fd);
    return result;
}

/* Makes every missing folder above path, each readable by its owner only. */
static int make_parent_folders(const char *path)
{
    char folder[PATH_MAX];
    size_t length = strlen(path);
    if (length >= sizeof folder)
        return game_fail(GAME_ERR_KEY_FILE, "key file path is too long");
    memcpy(folder, path, length + 1);
    for (char *slash = strchr(folder + 1, '/'); slash != NULL; slash = strchr(slash + 1, '/'))
    {
        *slash = '\0';
        if (mkdir(folder, 0700) != 0 && errno != EEXIST)
            return game_fail(GAME_ERR_KEY_FILE, "folder '%s' of the key file cannot be made: %s", folder, strerror(errno));
        *slash = '/';
    }
    return GAME_OK;
}

/*
 * Writes a fresh table to a temporary file beside path and links it into place, so a reader
 * never sees half a file. When another process made the file first, its table wins.
 */
static int make_key_file(const char *path)
{
    int result = make_parent_folders(path);
    if (result != GAME_OK)
        return result;
    char temporary[PATH_MAX];
    if (snprintf(temporary, sizeof temporary, "%s.XXXXXX", path) >= (int)sizeof temporary)
        return game_fail(GAME_ERR_KEY_FILE, "key file path is too long");
    int fd = mkstemp(temporary); /* owner read and write only */
    if (fd < 0)
        return game_fail(GAME_ERR_KEY_FILE, "key file '%s' cannot be made: %s", path, strerror(errno));

    unsigned char image[KEY_FILE_SIZE];
    memcpy(image, KEY_FILE_MAGIC, KEY_FILE_MAGIC_SIZE);
    if (RAND_bytes(image + KEY_FILE_MAGIC_SIZE, KEY_FILE_SIZE - KEY_FILE_MAGIC_SIZE) != 1)
        result = game_fail(GAME_ERR_KEY_FILE, "no random keys for key file '%s'", path);
    else if (write_all(fd, image, KEY_FILE_SIZE) != 0 || fsync(fd) != 0)
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' cannot be written: %s", path, strerror(errno));
    OPENSSL_cleanse(image, sizeof image);
    if (close(fd) != 0 && result == GAME_OK)
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' cannot be written: %s", path, strerror(errno));
    if (result == GAME_OK && link(temporary, path) != 0 && errno != EEXIST)
        result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' cannot be put in place: %s", path, strerror(errno));
    unlink(temporary);
    return result;
}

int key_table_load(const char *path)
{
    unsigned char image[KEY_FILE_SIZE];
    int missing;
    int result = read_key_file(path, image, &missing);
    if (missing)
    {
        result = make_key_file(path);
        if (result == GAME_OK)
        {
            result = read_key_file(path, image, &missing);
            if (missing)
                result = game_fail(GAME_ERR_KEY_FILE, "key file '%s' vanished after it was made", path);
        }
    }
    /* A failed load leaves no table, so nothing is sealed under keys the caller moved away from. */
    pthread_mutex_lock(&table_lock);
    if (result == GAME_OK)
        memcpy(table, image + KEY_FILE_MAGIC_SIZE, sizeof table);
    else
        OPENSSL_cleanse(table, sizeof table);
    table_loaded = result == GAME_OK;
    pthread_mutex_unlock(&table_lock);
    OPENSSL_cleanse(image, sizeof image);
    return result;
}

int key_table_copy(int index, unsigned char key[GAME_KEY_SIZE])
{
    pthread_mutex_lock(&table_lock);
    int loaded = table_loaded;
    if (loaded)
        memcpy(key, table[index], GAME_KEY_SIZE);
    pthread_mutex_unlock(&table_lock);
    return loaded ? GAME_OK : game_fail(GAME_ERR_NO_KEYS, "no key table: Game_SetKeyFile was not called or failed");
}
