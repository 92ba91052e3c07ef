// Rasterises a batch of SVG files to PNG with resvg, in one process for the whole batch.
// Usage: node rasterise.cjs <node_modules dir>   (jobs as JSON on stdin: [{"svg": path, "png": path}])
// Prints one JSON line per job: {"png": path, "width": w, "height": h} or {"png": path, "error": text}.
// Each PNG is written to a temporary name and renamed, so a failed run never leaves half a file.
'use strict';

const fs = require('fs');
const path = require('path');

function fail(message) {
  process.stderr.write(message + '\n');
  process.exit(3);
}

const modules = process.argv[2];
if (!modules) fail('usage: node rasterise.cjs <node_modules dir>');

let Resvg;
try {
  ({ Resvg } = require(path.join(modules, '@resvg', 'resvg-js')));
} catch (e) {
  fail(`cannot load @resvg/resvg-js from ${modules} (${e.message}); run \`npm ci\` in the repository root`);
}

const jobs = JSON.parse(fs.readFileSync(0, 'utf8'));
let failed = 0;
for (const job of jobs) {
  try {
    const svg = fs.readFileSync(job.svg);
    // Text in art is rare; loading the system fonts costs more than most renders, so only do it when needed.
    const hasText = svg.includes('<text');
    const resvg = new Resvg(svg, {
      // The SVG's own width/height decide the pixel size (a viewBox smaller than them scales the drawing up).
      fitTo: { mode: 'original' },
      font: { loadSystemFonts: hasText },
    });
    const image = resvg.render();
    const png = image.asPng();
    fs.mkdirSync(path.dirname(job.png), { recursive: true });
    const tmp = `${job.png}.tmp-${process.pid}`;
    fs.writeFileSync(tmp, png);
    fs.renameSync(tmp, job.png);
    process.stdout.write(JSON.stringify({ png: job.png, width: image.width, height: image.height }) + '\n');
  } catch (e) {
    failed++;
    process.stdout.write(JSON.stringify({ png: job.png, error: String(e && e.message ? e.message : e) }) + '\n');
  }
}
process.exit(failed === 0 ? 0 : 1);
