// The engine's and the system's namespaces, one per folder, for every file of this project.
global using Engine.Animation;
global using Engine.Audio;
global using Engine.Core;
global using Engine.Hosts;
global using Engine.Input;
global using Engine.Maths;
global using Engine.Physics;
global using Engine.Platform;
global using Engine.Rendering;
global using Engine.Rendering.Backend;
global using Engine.Timing;
global using Engine.UI;
