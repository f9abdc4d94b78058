// Vectors, quaternions and matrices: the one namespace most of the engine's files draw on. A namespace
// only a part of the files use stays in those files.
global using System.Numerics;
