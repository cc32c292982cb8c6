// AndroidTV lives in the Script namespace; every screen asks it.
global using Script;
