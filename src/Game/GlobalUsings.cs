// The namespaces most of the game's files draw on: vectors, the engine's objects, components and
// scenes, its maths, drawing and colours, the screens' controls and the log. A namespace only a few
// files use stays in those files.
global using System.Numerics;
global using Engine;
global using Engine.Components;
global using Engine.Diagnostics;
global using Engine.Mathematics;
global using Engine.Rendering;
global using Engine.Scenes;
global using Engine.UI;
