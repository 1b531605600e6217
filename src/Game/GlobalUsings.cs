// The engine and the game's own shared namespaces, used all over: file heads do not repeat them.
global using System.Collections;
global using System.Globalization;
global using System.Numerics;
global using ShatterAlley.Platform;
global using ShatterAlley.Game.Content;
global using ShatterAlley.Game.Levels;
global using ShatterAlley.Game.Modes;
global using ShatterAlley.Game.Scenes;
