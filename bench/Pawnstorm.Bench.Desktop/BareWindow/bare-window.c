/* The floor the game is measured against: an empty raylib window on the same library, drawing a line of text as
 * raylib's smallest program does, at up to 60 frames a second, and only when the window system has news for it
 * (raylib's event waiting), as a window that has nothing to show draws. raylib's header is not needed: the few functions used
 * are looked up in the library given on the command line. */
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>

typedef struct { unsigned char r, g, b, a; } Color;

int main(int argc, char **argv)
{
    if (argc < 2) { fprintf(stderr, "usage: bare-window LIBRARY [WIDTH HEIGHT]\n"); return 2; }
    void *raylib = dlopen(argv[1], RTLD_NOW);
    if (!raylib) { fprintf(stderr, "bare-window: %s\n", dlerror()); return 1; }
    void (*SetTraceLogLevel)(int) = dlsym(raylib, "SetTraceLogLevel");
    void (*InitWindow)(int, int, const char *) = dlsym(raylib, "InitWindow");
    void (*SetTargetFPS)(int) = dlsym(raylib, "SetTargetFPS");
    int (*WindowShouldClose)(void) = dlsym(raylib, "WindowShouldClose");
    void (*BeginDrawing)(void) = dlsym(raylib, "BeginDrawing");
    void (*EndDrawing)(void) = dlsym(raylib, "EndDrawing");
    void (*ClearBackground)(Color) = dlsym(raylib, "ClearBackground");
    void (*DrawText)(const char *, int, int, int, Color) = dlsym(raylib, "DrawText");
    void (*CloseWindow)(void) = dlsym(raylib, "CloseWindow");
    void (*EnableEventWaiting)(void) = dlsym(raylib, "EnableEventWaiting");
    if (!SetTraceLogLevel || !InitWindow || !SetTargetFPS || !WindowShouldClose || !BeginDrawing || !EndDrawing
        || !ClearBackground || !DrawText || !CloseWindow || !EnableEventWaiting) { fprintf(stderr, "bare-window: %s\n", dlerror()); return 1; }

    int width = argc > 3 ? atoi(argv[2]) : 540, height = argc > 3 ? atoi(argv[3]) : 960;
    SetTraceLogLevel(5); /* errors only */
    InitWindow(width, height, "Bare raylib window");
    SetTargetFPS(60);
    EnableEventWaiting();
    long frames = 0;
    while (!WindowShouldClose())
    {
        BeginDrawing();
        ClearBackground((Color){ 245, 245, 245, 255 });
        DrawText("A bare raylib window", 40, 40, 20, (Color){ 80, 80, 80, 255 });
        EndDrawing();
        if (++frames == 1) { printf("bare first-frame\n"); fflush(stdout); }
    }
    CloseWindow();
    return 0;
}
