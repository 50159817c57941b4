#version 330
// A texture copied as it is (the finished picture stretched over the window).
in vec2 uv;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = texture(texture0, uv); }
