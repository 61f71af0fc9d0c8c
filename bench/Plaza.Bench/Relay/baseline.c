/* The yardstick in C: one thread, one dual-stack UDP socket, each datagram answered at once with a fixed reply of
   the given size, or with the datagram itself ("echo"). No parsing, no log, no state.
   Usage: baseline PORT SIZE|echo */
#include <netinet/in.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>

int main(int argc, char **argv)
{
    if (argc < 3) return 2;
    int port = atoi(argv[1]);
    int echo = strcmp(argv[2], "echo") == 0;
    size_t size = echo ? 0 : (size_t)atoi(argv[2]);
    int fd = socket(AF_INET6, SOCK_DGRAM, 0);
    int off = 0;
    setsockopt(fd, IPPROTO_IPV6, IPV6_V6ONLY, &off, sizeof off);
    struct sockaddr_in6 at;
    memset(&at, 0, sizeof at);
    at.sin6_family = AF_INET6;
    at.sin6_addr = in6addr_any;
    at.sin6_port = htons((unsigned short)port);
    if (bind(fd, (struct sockaddr *)&at, sizeof at) != 0) { perror("bind"); return 1; }
    static char buffer[65536];
    char *reply = calloc(size ? size : 1, 1);
    printf("baseline ready\n");
    fflush(stdout);
    for (;;)
    {
        struct sockaddr_storage from;
        socklen_t fromLength = sizeof from;
        ssize_t n = recvfrom(fd, buffer, sizeof buffer, 0, (struct sockaddr *)&from, &fromLength);
        if (n < 0) continue;
        sendto(fd, echo ? buffer : reply, echo ? (size_t)n : size, 0, (struct sockaddr *)&from, fromLength);
    }
}
