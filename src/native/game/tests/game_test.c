/*
 * Test driver of libgame. Build with -DGAME_TESTS=ON (and -DGAME_SANITIZE=ON to catch leaks
 * and overruns) and run it with no arguments. The last line is "N passed, N failed".
 */
#include "game.h"

#include <ctype.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

/* Cases passed and failed; a case fails when any of its checks fails. */
static int passed;
static int failed;
static int case_failed;
static char folder[] = "/tmp/game-test-XXXXXX";

#define CHECK(condition, ...)                                          \
    do                                                                 \
    {                                                                  \
        if (!(condition))                                              \
        {                                                              \
            case_failed = 1;                                           \
            printf("FAIL %s:%d: ", __FILE__, __LINE__);                \
            printf(__VA_ARGS__);                                       \
            printf(" [%s]\n", Game_LastError());                       \
        }                                                              \
    } while (0)

#define RUN(test_case)                                                 \
    do                                                                 \
    {                                                                  \
        case_failed = 0;                                               \
        test_case();                                                   \
        if (case_failed)                                               \
            failed++;                                                  \
        else                                                           \
            passed++;                                                  \
        printf("%s %s\n", case_failed ? "failed" : "passed", #test_case); \
    } while (0)

static void path_in_folder(char *path, size_t size, const char *name)
{
    snprintf(path, size, "%s/%s", folder, name);
}

/* Written for its owner only, as a key file must be. */
static void write_file(const char *path, const void *content, size_t size)
{
    FILE *file = fopen(path, "wb");
    fwrite(content, 1, size, file);
    fclose(file);
    chmod(path, 0600);
}

static int hex_value(char digit)
{
    return digit <= '9' ? digit - '0' : digit - 'A' + 10;
}

/* The bytes of a text of hexadecimal digits; the caller frees them. */
static unsigned char *decode(const char *text, int *length)
{
    *length = (int)(strlen(text) / 2);
    unsigned char *bytes = malloc((size_t)*length + 1);
    for (int i = 0; i < *length; i++)
        bytes[i] = (unsigned char)(hex_value(text[2 * i]) * 16 + hex_value(text[2 * i + 1]));
    return bytes;
}

static unsigned char *seal(const unsigned char *plain, int length, int key_index, int *sealed_length)
{
    const char *text = Package_Veltra(plain, length, key_index, 0);
    return text == NULL ? NULL : decode(text, sealed_length);
}

static int open_sealed(const unsigned char *sealed, int length, int key_index, unsigned char *plain, int *plain_length)
{
    return AES_Decrypt(sealed, length, plain, plain_length, key_index);
}

static void without_a_key_file_nothing_is_sealed_or_opened(void)
{
    unsigned char sealed[64] = {0};
    unsigned char plain[64];
    int capacity = sizeof plain;
    CHECK(Package_Veltra((const unsigned char *)"x", 1, 0, 0) == NULL, "sealed without keys");
    CHECK(strstr(Game_LastError(), "Game_SetKeyFile") != NULL, "the reason names the setup call");
    CHECK(AES_Decrypt(sealed, sizeof sealed, plain, &capacity, 0) == GAME_ERR_NO_KEYS, "opened without keys");
    CHECK(Game_SetKeyFile(NULL) == GAME_ERR_ARGUMENT, "a null path was taken");
}

static void a_missing_key_file_is_made_for_its_owner_only(void)
{
    char path[256];
    path_in_folder(path, sizeof path, "new/deeper/keys.bin");
    CHECK(Game_SetKeyFile(path) == GAME_OK, "no key file was made");
    struct stat facts;
    CHECK(stat(path, &facts) == 0 && (facts.st_mode & 0777) == 0600, "mode %o", facts.st_mode & 0777);
    CHECK(facts.st_size == 8 + GAME_KEY_COUNT * GAME_KEY_SIZE, "size %lld", (long long)facts.st_size);
    path_in_folder(path, sizeof path, "new");
    CHECK(stat(path, &facts) == 0 && (facts.st_mode & 0777) == 0700, "folder mode %o", facts.st_mode & 0777);
}

static void payloads_round_trip_under_each_key_index(void)
{
    const int indexes[] = {0, 1, 10, 255};
    const int lengths[] = {0, 1, 1024, 65536 + 7};
    for (size_t k = 0; k < sizeof indexes / sizeof *indexes; k++)
        for (size_t l = 0; l < sizeof lengths / sizeof *lengths; l++)
        {
            int length = lengths[l];
            unsigned char *plain = malloc((size_t)length + 1);
            for (int i = 0; i < length; i++)
                plain[i] = (unsigned char)(i * 7 + k);
            int sealed_length = 0;
            unsigned char *sealed = seal(plain, length, indexes[k], &sealed_length);
            CHECK(sealed != NULL && sealed_length == length + GAME_SEAL_OVERHEAD, "sealed %d bytes under %d", length, indexes[k]);
            unsigned char *opened = malloc((size_t)length + 32);
            int opened_length = length + 32;
            int result = sealed == NULL ? -1 : open_sealed(sealed, sealed_length, indexes[k], opened, &opened_length);
            CHECK(result == GAME_OK && opened_length == length && memcmp(opened, plain, (size_t)length) == 0,
                  "round trip of %d bytes under %d gave %d", length, indexes[k], result);
            free(plain);
            free(sealed);
            free(opened);
        }
}

static void the_text_is_upper_case_hex_and_ex_info_leads_it(void)
{
    const char *text = Package_Veltra((const unsigned char *)"abc", 3, 0x2c, 1);
    CHECK(text != NULL && strncmp(text, "AFC52C00", 8) == 0, "ex info %.8s", text ? text : "(null)");
    CHECK(text != NULL && strlen(text) == 8 + 2 * (3 + GAME_SEAL_OVERHEAD), "length %zu", text ? strlen(text) : 0);
    int hex = 1;
    for (const char *c = text; c != NULL && *c; c++)
        hex &= isdigit((unsigned char)*c) || (*c >= 'A' && *c <= 'F');
    CHECK(hex, "not upper-case hex: %s", text);

    int sealed_length;
    unsigned char *sealed = decode(text + 8, &sealed_length);
    unsigned char plain[3];
    int plain_length = 3;
    CHECK(AES_Decrypt(sealed, sealed_length, plain, &plain_length, 0x2c) == GAME_OK && memcmp(plain, "abc", 3) == 0,
          "the digits after the ex info do not open");
    free(sealed);
    sealed = decode(text, &sealed_length);
    plain_length = 3;
    CHECK(AES_Decrypt(sealed, sealed_length, plain, &plain_length, 0x2c) == GAME_OK && plain_length == 3 && memcmp(plain, "abc", 3) == 0,
          "the whole text with its ex info does not open");
    plain_length = 3;
    CHECK(AES_Decrypt(sealed, sealed_length, plain, &plain_length, 0x2d) != GAME_OK, "the marked payload opened under another index");
    free(sealed);

    const char *first = Package_Veltra((const unsigned char *)"abc", 3, 0, 0);
    char copy[256];
    snprintf(copy, sizeof copy, "%s", first);
    const char *second = Package_Veltra((const unsigned char *)"abc", 3, 0, 0);
    CHECK(strcmp(copy, second) != 0, "two seals of the same bytes are equal: the nonce repeats");
}

static void wrong_keys_truncation_and_tampering_are_refused(void)
{
    const unsigned char message[] = "a bet of 100 on line 3";
    int length = (int)sizeof message;
    int sealed_length;
    unsigned char *sealed = seal(message, length, 5, &sealed_length);
    unsigned char plain[sizeof message + 32];
    int plain_length = sizeof plain;

    CHECK(open_sealed(sealed, sealed_length, 6, plain, &plain_length) == GAME_ERR_REFUSED, "opened under another key index");
    CHECK(plain_length == (int)sizeof plain, "the length changed on failure");
    int wiped = 1;
    for (int i = 0; i < length; i++)
        wiped &= plain[i] == 0;
    CHECK(wiped, "unchecked plain bytes stayed in the output");

    for (int cut = 0; cut < sealed_length; cut++)
    {
        plain_length = sizeof plain;
        int result = open_sealed(sealed, cut, 5, plain, &plain_length);
        CHECK(result == (cut < GAME_SEAL_OVERHEAD ? GAME_ERR_TOO_SHORT : GAME_ERR_REFUSED), "cut to %d gave %d", cut, result);
    }
    for (int at = 0; at < sealed_length; at++)
    {
        sealed[at] ^= 0x01;
        plain_length = sizeof plain;
        CHECK(open_sealed(sealed, sealed_length, 5, plain, &plain_length) == GAME_ERR_REFUSED, "a flip at %d was accepted", at);
        sealed[at] ^= 0x01;
    }
    plain_length = length - 1;
    CHECK(open_sealed(sealed, sealed_length, 5, plain, &plain_length) == GAME_ERR_CAPACITY && plain_length == length - 1,
          "a small output was overrun");
    plain_length = length;
    CHECK(open_sealed(sealed, sealed_length, 5, plain, &plain_length) == GAME_OK && plain_length == length, "an exact output was refused");
    free(sealed);
}

static void bad_arguments_are_refused(void)
{
    unsigned char buffer[64] = {0};
    int capacity = sizeof buffer;
    CHECK(Package_Veltra(buffer, 1, -1, 0) == NULL, "key index -1");
    CHECK(Package_Veltra(buffer, 1, GAME_KEY_COUNT, 0) == NULL, "key index past the table");
    CHECK(Package_Veltra(NULL, 1, 0, 0) == NULL, "a null buffer with a length");
    CHECK(Package_Veltra(buffer, -1, 0, 0) == NULL, "a negative length");
    CHECK(Package_Veltra(NULL, 0, 0, 0) != NULL, "an empty payload from a null buffer");
    CHECK(AES_Decrypt(buffer, sizeof buffer, buffer, NULL, 0) == GAME_ERR_ARGUMENT, "no output length");
    CHECK(AES_Decrypt(NULL, 0, buffer, &capacity, 0) == GAME_ERR_ARGUMENT, "no input");
    CHECK(AES_Decrypt(buffer, -5, buffer, &capacity, 0) == GAME_ERR_ARGUMENT, "a negative length");
    CHECK(AES_Decrypt(buffer, sizeof buffer, buffer, &capacity, 300) == GAME_ERR_ARGUMENT, "key index 300");
}

static void the_table_survives_a_reload_and_bad_files_are_clear_errors(void)
{
    char path[256];
    path_in_folder(path, sizeof path, "new/deeper/keys.bin");
    int sealed_length;
    unsigned char *sealed = seal((const unsigned char *)"kept", 4, 9, &sealed_length);
    CHECK(Game_SetKeyFile(path) == GAME_OK, "the made file does not load again");
    unsigned char plain[4];
    int plain_length = 4;
    CHECK(AES_Decrypt(sealed, sealed_length, plain, &plain_length, 9) == GAME_OK, "the reloaded table has other keys");

    char bad[256];
    unsigned char image[8 + GAME_KEY_COUNT * GAME_KEY_SIZE] = "VELTRAK1";
    path_in_folder(bad, sizeof bad, "short.bin");
    write_file(bad, image, 100);
    CHECK(Game_SetKeyFile(bad) == GAME_ERR_KEY_FILE && strstr(Game_LastError(), "8200") != NULL, "a short file");
    path_in_folder(bad, sizeof bad, "magic.bin");
    memcpy(image, "SOMETHIN", 8);
    write_file(bad, image, sizeof image);
    CHECK(Game_SetKeyFile(bad) == GAME_ERR_KEY_FILE && strstr(Game_LastError(), "VELTRAK1") != NULL, "a wrong magic");
    CHECK(AES_Decrypt(sealed, sealed_length, plain, &plain_length, 9) == GAME_ERR_NO_KEYS, "a failed load kept the old keys");
    CHECK(Game_SetKeyFile(folder) == GAME_ERR_KEY_FILE && strstr(Game_LastError(), "not a regular file") != NULL, "a folder");
    path_in_folder(bad, sizeof bad, "short.bin/keys.bin");
    CHECK(Game_SetKeyFile(bad) == GAME_ERR_KEY_FILE && strstr(Game_LastError(), "short.bin") != NULL
              && strstr(Game_LastError(), "Not a directory") != NULL, "a file as a folder");
    CHECK(Game_SetKeyFile(path) == GAME_OK, "the good file after bad ones");
    free(sealed);
}

/* Each path stands where a key file should, and is refused at once with the reason. */
static void a_key_file_that_is_no_private_regular_file_is_refused_at_once(void)
{
    char good[256], link_path[256], fifo[256], shared[256];
    path_in_folder(good, sizeof good, "new/deeper/keys.bin");
    path_in_folder(link_path, sizeof link_path, "link.bin");
    path_in_folder(fifo, sizeof fifo, "fifo.bin");
    path_in_folder(shared, sizeof shared, "shared.bin");
    CHECK(symlink(good, link_path) == 0, "no symlink");
    CHECK(mkfifo(fifo, 0600) == 0, "no fifo");
    unsigned char image[8 + GAME_KEY_COUNT * GAME_KEY_SIZE] = "VELTRAK1";
    write_file(shared, image, sizeof image);
    chmod(shared, 0640);
    const struct
    {
        const char *path;
        const char *reason;
    } cases[] = {
        {link_path, "is a symbolic link"},
        {fifo, "is not a regular file"},
        {"/dev/zero", "is not a regular file"},
        {shared, "may be used by group or others (mode 640)"},
    };
    for (size_t i = 0; i < sizeof cases / sizeof *cases; i++)
        CHECK(Game_SetKeyFile(cases[i].path) == GAME_ERR_KEY_FILE && strstr(Game_LastError(), cases[i].reason) != NULL, "%s was taken",
              cases[i].path);
    CHECK(Game_SetKeyFile(good) == GAME_OK, "the good file after refused ones");
}

struct worker
{
    int key_index;
    int ok;
};

/* Each thread keeps its own text while others seal. */
static void *seal_repeatedly(void *argument)
{
    struct worker *worker = argument;
    worker->ok = 1;
    for (int round = 0; round < 200; round++)
    {
        unsigned char plain[100];
        memset(plain, worker->key_index, sizeof plain);
        const char *text = Package_Veltra(plain, (int)(sizeof plain) - round % 50, worker->key_index, 1);
        if (text == NULL || hex_value(text[4]) * 16 + hex_value(text[5]) != worker->key_index)
            worker->ok = 0;
        int sealed_length;
        unsigned char *sealed = decode(text + 8, &sealed_length);
        unsigned char opened[100];
        int opened_length = sizeof opened;
        if (AES_Decrypt(sealed, sealed_length, opened, &opened_length, worker->key_index) != GAME_OK
            || opened_length != (int)(sizeof plain) - round % 50 || memcmp(opened, plain, (size_t)opened_length) != 0)
            worker->ok = 0;
        free(sealed);
    }
    return NULL;
}

static void threads_seal_at_once_each_with_its_own_text(void)
{
    pthread_t threads[4];
    struct worker workers[4];
    for (int i = 0; i < 4; i++)
    {
        workers[i].key_index = 40 + i;
        pthread_create(&threads[i], NULL, seal_repeatedly, &workers[i]);
    }
    for (int i = 0; i < 4; i++)
    {
        pthread_join(threads[i], NULL);
        CHECK(workers[i].ok, "thread %d saw another's text or failed", i);
    }
}

static void remove_folder(void)
{
    char command[128];
    snprintf(command, sizeof command, "rm -rf '%s'", folder);
    if (system(command) != 0)
        printf("warning: %s is left behind\n", folder);
}

int main(void)
{
    if (mkdtemp(folder) == NULL)
    {
        perror("mkdtemp");
        return 2;
    }
    /* In this order: the first case needs a library that has no key file yet. */
    RUN(without_a_key_file_nothing_is_sealed_or_opened);
    RUN(a_missing_key_file_is_made_for_its_owner_only);
    RUN(payloads_round_trip_under_each_key_index);
    RUN(the_text_is_upper_case_hex_and_ex_info_leads_it);
    RUN(wrong_keys_truncation_and_tampering_are_refused);
    RUN(bad_arguments_are_refused);
    RUN(the_table_survives_a_reload_and_bad_files_are_clear_errors);
    RUN(a_key_file_that_is_no_private_regular_file_is_refused_at_once);
    RUN(threads_seal_at_once_each_with_its_own_text);
    remove_folder();
    printf("%d passed, %d failed\n", passed, failed);
    return failed == 0 ? 0 : 1;
}
