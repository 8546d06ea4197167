Shader "Tarsel/Particles Additive Clip"
// Additive particles and meshes cut to the rectangle "_Area" (min x, min y, max x, max y, world units from the UI root).
