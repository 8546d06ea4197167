Shader "Unlit/Texture"
// The sample unlit shader: the back end draws textured geometry without lighting.
