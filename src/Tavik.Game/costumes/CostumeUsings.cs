// The costume types are used across the game (the level win, the shop, the cloud save, the map).
global using Tavik.RedudSkin;
