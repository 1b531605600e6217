// Namespaces most files of the engine use, so file heads do not repeat them.
global using System.Collections;
global using System.Globalization;
global using System.Numerics;
