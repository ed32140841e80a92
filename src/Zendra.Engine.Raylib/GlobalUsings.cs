// The window library's entry class; its plain name is taken by this project's namespace.
global using Rl = Raylib_cs.Raylib;
