'use strict';
// Starts the test game server: node start.js BASE [CLIENT_PORT]. Writes the server's configuration
// into the folder BASE (free ports on 127.0.0.1; the client port as given, so a restarted server
// answers where the old one did), starts the master, which starts the connector, and prints
// "READY <client port>" once the connector accepts connections. Run it as the leader of its own
// process group and stop the group: the master and the connector go with it.
const fs = require('fs');
const net = require('net');
const path = require('path');
const { spawn } = require('child_process');

const base = process.argv[2];
const wantedClientPort = Number(process.argv[3] || 0);
const here = path.join(__dirname, 'gameserver');

function freePort() {
  return new Promise((resolve, reject) => {
    const server = net.createServer();
    server.on('error', reject);
    server.listen(0, '127.0.0.1', () => {
      const port = server.address().port;
      server.close(() => resolve(port));
    });
  });
}

function accepts(port) {
  return new Promise((resolve) => {
    const socket = net.connect(port, '127.0.0.1');
    socket.on('connect', () => { socket.destroy(); resolve(true); });
    socket.on('error', () => resolve(false));
  });
}

async function main() {
  const masterPort = await freePort();
  const serverPort = await freePort();
  const clientPort = wantedClientPort || await freePort();
  const config = path.join(base, 'config');
  fs.mkdirSync(config, { recursive: true });
  const write = (name, value) => fs.writeFileSync(path.join(config, name), JSON.stringify(value));
  write('master.json', { development: { id: 'master-server-1', host: '127.0.0.1', port: masterPort } });
  write('servers.json', { development: { connector: [{
    id: 'connector-server-1', host: '127.0.0.1', port: serverPort,
    clientHost: '127.0.0.1', clientPort: clientPort, frontend: true,
  }] } });
  for (const name of ['dictionary.json', 'serverProtos.json', 'clientProtos.json']) {
    fs.copyFileSync(path.join(here, name), path.join(config, name));
  }
  if (!fs.existsSync(path.join(base, 'app'))) {
    fs.symlinkSync(path.join(here, 'app'), path.join(base, 'app'));
  }

  const master = spawn(process.execPath, [path.join(here, 'app.js'), 'env=development'], {
    cwd: base,
    env: Object.assign({}, process.env, { KELP_PEER_BASE: base }),
    stdio: ['ignore', 'ignore', 'inherit'],
  });
  master.on('exit', (code) => {
    console.error('master exited with ' + code);
    process.exit(1);
  });

  const deadline = Date.now() + 30000;
  while (Date.now() < deadline) {
    if (await accepts(clientPort)) {
      process.stdout.write('READY ' + clientPort + '\n');
      return;
    }
    await new Promise((r) => setTimeout(r, 100));
  }
  console.error('the connector did not start within 30 s');
  process.exit(1);
}

main().catch((e) => { console.error(e); process.exit(1); });
