// Every game test starts from the game host's fresh world.
global using Hoverline.work;
