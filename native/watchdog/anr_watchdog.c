/*
 * App-not-responding watchdog. A thread of its own expects a feed from the watched (main)
 * thread at least once per period; when a whole period passes without one, it signals the
 * watched thread with SIGUSR2, and that thread's handler raises SIGSEGV on itself, so the
 * process dies in the thread that hung.
 *
 * Log lines go to stderr with the tag "[AnrWatchdog]": errors always, information only when
 * TAPET_WATCHDOG_VERBOSE is set (a feed logs a line and the game feeds every second).
 * Before it signals, the watchdog writes a short hang report to the path set with
 * SetWatchdogReportPath, if any.
 */
#define _GNU_SOURCE
#include <errno.h>
#include <fcntl.h>
#include <pthread.h>
#include <signal.h>
#include <stdarg.h>
#include <stdbool.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

#define EXPORT __attribute__((visibility("default")))

static pthread_t s_thread;
static pthread_t s_threadId;
static pthread_mutex_t s_mutex = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t s_cond;
static bool fed;
static bool spawned;
static bool paused;
static int s_verbose;
static int s_timeoutInMs;
static char s_reportPath[4096];
/* Two slots the main thread keeps pointing at names: the frame phase and what runs in it. */
static const char *volatile *s_breadcrumb;

/* The condition variable waits on the steady clock, so a wall-clock change never fires it. */
__attribute__((constructor)) static void watchdog_init(void)
{
    pthread_condattr_t attr;
    pthread_condattr_init(&attr);
    pthread_condattr_setclock(&attr, CLOCK_MONOTONIC);
    pthread_cond_init(&s_cond, &attr);
    pthread_condattr_destroy(&attr);
    const char *v = getenv("TAPET_WATCHDOG_VERBOSE");
    s_verbose = v != NULL && v[0] != '\0' && strcmp(v, "0") != 0;
}

/* Formats into a stack buffer and writes it with one write(2), so it is usable from the signal handler. */
static void wd_log(bool error, const char *fmt, ...)
{
    if (!error && !s_verbose) return;
    char line[512];
    int n = snprintf(line, sizeof line, "[AnrWatchdog] ");
    va_list ap;
    va_start(ap, fmt);
    int m = vsnprintf(line + n, sizeof line - (size_t)n - 1, fmt, ap);
    va_end(ap);
    if (m < 0) return;
    size_t len = (size_t)n + ((size_t)m < sizeof line - (size_t)n - 1 ? (size_t)m : sizeof line - (size_t)n - 2);
    line[len++] = '\n';
    ssize_t ignored = write(STDERR_FILENO, line, len);
    (void)ignored;
}

static void wd_fatal(const char *message)
{
    wd_log(true, "%s", message);
    abort();
}

static void _callstack_signal_handler(int sig, siginfo_t *info, void *context)
{
    (void)sig;
    (void)info;
    (void)context;
    wd_log(false, "[_callstack_signal_handler] called from pthread_t: %ld", (long)pthread_self());
    if (pthread_equal(pthread_self(), s_threadId)) {
        /* The default action, not a runtime's own fault handler, and not held back by this handler's mask. */
        signal(SIGSEGV, SIG_DFL);
        sigset_t segv;
        sigemptyset(&segv);
        sigaddset(&segv, SIGSEGV);
        pthread_sigmask(SIG_UNBLOCK, &segv, NULL);
        if (raise(SIGSEGV) != 0) {
            wd_log(true, "[_callstack_signal_handler] raise(SIGSEGV) failed. Trying abort()...");
            abort();
        }
        return;
    }
    wd_log(true, "[_callstack_signal_handler] pthread_self() != s_threadId");
    wd_fatal("[AnrWatchdog] not the same thread as on spawn");
}

static void write_report(long runtimeSeconds)
{
    if (s_reportPath[0] == '\0') return;
    int fd = open(s_reportPath, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0600);
    if (fd < 0) {
        wd_log(true, "[watchdogThread] could not write the hang report to %s: %s", s_reportPath, strerror(errno));
        return;
    }
    const char *phase = s_breadcrumb != NULL ? s_breadcrumb[0] : NULL;
    const char *detail = s_breadcrumb != NULL ? s_breadcrumb[1] : NULL;
    char text[1024];
    int n = snprintf(text, sizeof text,
        "Application not responding\n"
        "The main thread (pthread_t %ld) did not feed the watchdog for %d ms and is ended with SIGSEGV.\n"
        "Watchdog running for %ld s.\n"
        "Frame phase: %.200s\n"
        "Running: %.200s\n",
        (long)s_threadId, s_timeoutInMs, runtimeSeconds,
        phase != NULL ? phase : "unknown", detail != NULL ? detail : "unknown");
    if (n > 0) {
        ssize_t ignored = write(fd, text, (size_t)n < sizeof text ? (size_t)n : sizeof text - 1);
        (void)ignored;
    }
    fsync(fd);
    close(fd);
}

static void fire(const struct timespec *start)
{
    struct sigaction sa;
    memset(&sa, 0, sizeof sa);
    sa.sa_sigaction = _callstack_signal_handler;
    sa.sa_flags = SA_SIGINFO;
    sigfillset(&sa.sa_mask);
    sigaction(SIGUSR2, &sa, NULL);

    struct timespec now;
    clock_gettime(CLOCK_MONOTONIC, &now);
    long runtime = (long)(now.tv_sec - start->tv_sec) - (now.tv_nsec < start->tv_nsec ? 1 : 0);
    wd_log(false, "[watchdogThread] Runtime of the signal: %d", (int)runtime);
    write_report(runtime);
    wd_log(true, "main thread hung for %d ms; ending it", s_timeoutInMs);

    if (pthread_kill(s_threadId, SIGUSR2) != 0) {
        wd_log(true, "[watchdogThread] pthread_kill, target pthread_t: %ld, failed", (long)s_threadId);
        wd_fatal("[AnrWatchdog] could not pthread_kill target thread");
    }
}

static void *watchdogThread(void *arg)
{
    int timeoutInMs = (int)(intptr_t)arg;
    struct timespec start;
    clock_gettime(CLOCK_MONOTONIC, &start);

    pthread_mutex_lock(&s_mutex);
    while (spawned) {
        if (paused) {
            while (paused) pthread_cond_wait(&s_cond, &s_mutex);
        } else {
            struct timespec deadline;
            clock_gettime(CLOCK_MONOTONIC, &deadline);
            deadline.tv_sec += timeoutInMs / 1000;
            deadline.tv_nsec += (long)(timeoutInMs % 1000) * 1000000L;
            if (deadline.tv_nsec >= 1000000000L) {
                deadline.tv_sec += 1;
                deadline.tv_nsec -= 1000000000L;
            }
            int rc = 0;
            /* A wake-up without a feed waits again for the same deadline. */
            while (!fed && rc != ETIMEDOUT) rc = pthread_cond_timedwait(&s_cond, &s_mutex, &deadline);
            if (!fed) {
                fire(&start);
                break;
            }
        }
        fed = false;
    }
    wd_log(false, "[watchdogThread] Going out of scope.");
    pthread_mutex_unlock(&s_mutex);
    return NULL;
}

/* Where the hang report goes; call before the spawn. An empty path or NULL writes none. */
EXPORT void SetWatchdogReportPath(const char *path)
{
    pthread_mutex_lock(&s_mutex);
    if (path == NULL) {
        s_reportPath[0] = '\0';
    } else {
        strncpy(s_reportPath, path, sizeof s_reportPath - 1);
        s_reportPath[sizeof s_reportPath - 1] = '\0';
    }
    pthread_mutex_unlock(&s_mutex);
}

/* Where the main thread's breadcrumb lives: two pointers to names that live for the process. */
EXPORT void SetWatchdogBreadcrumb(const char *volatile *slots)
{
    pthread_mutex_lock(&s_mutex);
    s_breadcrumb = slots;
    pthread_mutex_unlock(&s_mutex);
}

EXPORT void SpawnWatchdog(int timeoutInMs)
{
    if (spawned) return;
    s_threadId = pthread_self();
    s_timeoutInMs = timeoutInMs;
    spawned = true;
    wd_log(false, "[spawn] watchdog spawned from pthread_t: %ld", (long)s_threadId);
    int rc = pthread_create(&s_thread, NULL, watchdogThread, (void *)(intptr_t)timeoutInMs);
    if (rc != 0) wd_log(true, "[spawn] could not start the watchdog thread: %s", strerror(rc));
}

EXPORT void FeedWatchdog(void)
{
    pthread_mutex_lock(&s_mutex);
    if (spawned && !paused) {
        fed = true;
        pthread_cond_signal(&s_cond);
        wd_log(false, "Fed from pthread_t: %ld", (long)pthread_self());
    }
    pthread_mutex_unlock(&s_mutex);
}

EXPORT void PauseWatchdog(void)
{
    pthread_mutex_lock(&s_mutex);
    if (spawned && !paused) {
        paused = true;
        fed = true;
        pthread_cond_signal(&s_cond);
        wd_log(false, "Paused from pthread_t: %ld", (long)pthread_self());
    }
    pthread_mutex_unlock(&s_mutex);
}

EXPORT void ResumeWatchdog(void)
{
    pthread_mutex_lock(&s_mutex);
    if (spawned && paused) {
        fed = true;
        paused = false;
        pthread_cond_signal(&s_cond);
        wd_log(false, "Resumed from pthread_t: %ld", (long)pthread_self());
    }
    pthread_mutex_unlock(&s_mutex);
}
