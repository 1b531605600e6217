// The window's drawing library and the engine, used by most files of the window.
global using System.Numerics;
global using System.Runtime.InteropServices;
global using Raylib_cs;
global using ShatterAlley.Platform;
// both have a Color: each file says which it means
global using RColor = Raylib_cs.Color;
global using PColor = ShatterAlley.Platform.Color;
